namespace Korvane.Engine;

/// <summary>
/// What the player or a tester asked for when starting the game. The host fills it from its
/// command line before the game starts; the game reads it through <see cref="Application.launch"/>
/// and never sees the host. Everything is optional: a plain start leaves it empty.
/// </summary>
public sealed class LaunchSettings
{
    public static readonly IReadOnlyDictionary<string, string> NoDeepLink = new Dictionary<string, string>();

    /// <summary>Level (1 or more) to start at instead of the stored one.</summary>
    public int? level { get; init; }

    /// <summary>A level file from anywhere, played in place of the current level's map (a designer trying it out).</summary>
    public string? levelFile { get; init; }

    /// <summary>Interface language code to start in, replacing the stored choice.</summary>
    public string? language { get; init; }

    /// <summary>Let the level checker play the levels as a demo.</summary>
    public bool autoplay { get; init; }

    /// <summary>Base address of an analytics collector, replacing the configured one.</summary>
    public string? analyticsUrl { get; init; }

    /// <summary>Deferred deep-link data as the attribution layer would receive it.</summary>
    public IReadOnlyDictionary<string, string> deepLink { get; init; } = NoDeepLink;
}
