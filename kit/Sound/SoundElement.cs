using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>One pooled effect source: its key may not play again before <see cref="time"/> (game time).</summary>
public sealed class SoundElement : Behaviour
{
    public AudioSource? audioSource;
    public float time;
    public Action? onDestroyAction;

    protected override void OnDestroy() => onDestroyAction?.Invoke();

    /// <summary>The element copied for each new effect key: an object with its own audio source.</summary>
    public static readonly ITemplate Template = new CodeTemplate("SoundElement", root =>
    {
        var source = root.AddComponent<AudioSource>();
        source.playOnAwake = false;
        root.AddComponent<SoundElement>().audioSource = source;
    });
}
