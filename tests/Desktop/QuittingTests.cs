using System.Text.Json;
using Korvane.Tests.Platform;

namespace Korvane.Tests.Desktop;

/// <summary>
/// A game the system asks to end quits as a closed window does: the last changes saved, the session
/// posted, and the window gone at once, not left on screen while the post is on its way.
/// </summary>
[Collection(HostProcessCollection.Name)]
public sealed class QuittingTests(VirtualDisplay display)
{
    private const int SigTerm = 15;
    private const string Title = "Korvane Taxi";

    [DisplayTheory(input: true)]
    [InlineData("SIGTERM", 128 + SigTerm)]
    [InlineData("window close", 0)]
    public void Ending_right_after_a_change_saves_it_posts_the_session_and_hides_the_window_while_the_post_waits(string how, int exitCode)
    {
        string screen = DisplayNeeds.Name(display);
        using var data = new TempFolder();
        // a collector that takes the post and never answers: the game waits for it as long as it may
        using var collector = new LoopbackServer(_ => null);
        using var game = HostProcess.Start(screen, "--data-dir", data.Path, "--window", "448x972", "--analytics-url", collector.Url);
        string prefs = Path.Combine(data.Path, "prefs.json");
        game.WaitUntil(() => File.Exists(prefs), "first save");
        string window = Assert.Single(display.ShownWindows(Title));

        // the settings, from the gear at the top right; their switches in a row, at this window size
        Click(window, 395, 60);
        Thread.Sleep(1000); // the panel slides in
        Click(window, 105, 380);
        game.WaitUntil(() => Ints(prefs).GetValueOrDefault("SOUNDEFFECT1", 1) == 0, "sound switch saved");
        // a second change within a second of that save waits for the next: it is not on disk yet
        Click(window, 224, 380);
        Thread.Sleep(300);
        Assert.False(Ints(prefs).ContainsKey("SOUNDMUSIC1"));
        if (how == "SIGTERM") game.Signal(SigTerm);
        else display.Close(window);

        game.WaitUntil(() => Posted(collector) is not null, "session post");
        Assert.False(game.hasExited);
        Assert.Empty(display.ShownWindows(Title));
        Assert.Equal(exitCode, game.WaitForExit(TimeSpan.FromSeconds(30)));

        Assert.Equal(0, Ints(prefs)["SOUNDMUSIC1"]);
        string request = Posted(collector)!;
        using var body = JsonDocument.Parse(request[(request.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]);
        Assert.Equal(JsonValueKind.String, body.RootElement.GetProperty("session").GetProperty("key").ValueKind);
        Assert.Equal(how == "SIGTERM", game.output.Contains("SIGTERM received"));
    }

    private void Click(string window, int x, int y) =>
        Assert.Equal(0, display.XDoTool("mousemove", "--window", window, x.ToString(), y.ToString(), "click", "1").code);

    private static Dictionary<string, int> Ints(string prefs)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(prefs));
        return doc.RootElement.GetProperty("ints").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    private static string? Posted(LoopbackServer collector)
    {
        lock (collector.Requests) return collector.Requests.FirstOrDefault(r => r.StartsWith("POST /v6/analytics/session ", StringComparison.Ordinal));
    }
}
