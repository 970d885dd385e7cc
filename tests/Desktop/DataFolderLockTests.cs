using Korvane.Desktop.Host;
using Korvane.Tests.Platform;

namespace Korvane.Tests.Desktop;

/// <summary>Two games on one data folder would each rewrite the whole preference file: the second is refused.</summary>
[Collection(HostProcessCollection.Name)]
public sealed class DataFolderLockTests(VirtualDisplay display)
{
    private static readonly TimeSpan ExitWithin = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_launch_on_a_folder_another_process_holds_says_so_in_one_line_exits_and_touches_nothing()
    {
        using var data = new TempFolder();
        string prefs = data.File("prefs.json", """{ "version": 1, "ints": { "LEVEL1": 7 } }""");
        Assert.True(DataFolderLock.TryTake(data.Path, out var held, out _));
        Assert.NotNull(held);
        using (held)
        {
            // no display: a launch that got past the lock would fail to open its window instead
            using var second = HostProcess.Start(null, "--data-dir", data.Path, "--frames", "5");
            Assert.Equal(DesktopHost.AlreadyRunningExit, second.WaitForExit(ExitWithin));
            string line = Assert.Single(second.lines);
            Assert.Contains("already running on the data folder " + data.Path, line);
            Assert.False(File.Exists(Path.Combine(data.Path, "korvane.log")));
            Assert.Equal("""{ "version": 1, "ints": { "LEVEL1": 7 } }""", File.ReadAllText(prefs));
        }
        // let go, the folder is free again: this launch gets as far as the missing display
        using var third = HostProcess.Start(null, "--data-dir", data.Path, "--frames", "5");
        Assert.Equal(1, third.WaitForExit(ExitWithin));
        Assert.Contains("No window could be opened", third.output);
    }

    [DisplayFact]
    public void A_running_game_holds_its_folder_and_a_killed_one_leaves_it_free()
    {
        string screen = DisplayNeeds.Name(display);
        using var data = new TempFolder();
        using var game = HostProcess.Start(screen, "--data-dir", data.Path, "--window", "448x972");
        // the first frame's save: the game is running
        game.WaitUntil(() => File.Exists(Path.Combine(data.Path, "prefs.json")), "first save");

        Assert.False(DataFolderLock.TryTake(data.Path, out var none, out _));
        Assert.Null(none);
        using (var second = HostProcess.Start(screen, "--data-dir", data.Path, "--frames", "5"))
            Assert.Equal(DesktopHost.AlreadyRunningExit, second.WaitForExit(ExitWithin));

        game.KillHard(); // as a crash ends it: nothing of the game runs after
        game.WaitForExit(ExitWithin);
        Assert.True(DataFolderLock.TryTake(data.Path, out var taken, out string? problem));
        Assert.NotNull(taken);
        Assert.Null(problem);
        taken!.Dispose();
    }
}
