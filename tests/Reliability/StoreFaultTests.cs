using System.Runtime.CompilerServices;
using System.Text.Json;
using Korvane.Engine;
using Korvane.Tests.GameCore;
using Korvane.Vostrel;

namespace Korvane.Tests.Reliability;

/// <summary>
/// The preference store under the game as it runs: a store an older build wrote, and a data folder
/// that takes no writes. A crash at each point of a save, corrupt files and a full disk are the
/// store's own tests (PlayerPrefsTests); a second game on one data folder is refused (DataFolderLockTests).
/// </summary>
public class StoreFaultTests
{
    /// <summary>
    /// What the build of commit 653ef6d (December 2026) left in its data folder after an autoplayed
    /// run of four levels: dotnet run --project desktop -- --data-dir DIR --autoplay --lang de --frames 3000.
    /// </summary>
    private static string OlderStore([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", "prefs-older-build.json");

    [Fact]
    public void A_store_an_older_build_wrote_loads_with_every_value_and_the_game_goes_on_from_it()
    {
        byte[] old = File.ReadAllBytes(OlderStore());
        using var doc = JsonDocument.Parse(old);
        var ints = doc.RootElement.GetProperty("ints").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
        Assert.NotEmpty(ints);
        var read = new Dictionary<string, int>();
        using var f = new GameFixture(shippedMaps: true, beforeStart: () =>
        {
            File.WriteAllBytes(PlayerPrefs.filePath, old);
            PlayerPrefs.Reload();
            foreach (var key in ints.Keys) read[key] = PlayerPrefs.HasKey(key) ? PlayerPrefs.GetInt(key, int.MinValue) : int.MinValue;
        });

        Assert.Equal(ints, read); // every value, as that build stored it
        Assert.Empty(Directory.GetFiles(PlayerPrefs.dataFolder, "*.corrupt-*"));
        // the game takes up where that build left off
        Assert.Equal(ints["LEVEL1"], f.Data.GetLevel());
        Assert.Equal((ints["MapNum"], ints["StarsTotal"]), (f.Game.GetMapNum(), f.Game.GetStarsTotal()));
        Assert.Equal(ints["StarsTotal"].ToString(System.Globalization.CultureInfo.InvariantCulture), f.Game.menuHome.tStarsTotal.text);
        Assert.True(f.Game.IsFirstTimeMove() && f.Game.IsFirstTimeClient() && f.Game.IsFirstTimeCrash());
        var kit = f.KvManager.dataManager;
        Assert.Equal(ints["KV_PLAYER_LAUNCH_COUNT1"] + 1, kit.GetPlayerLaunchCount()); // this is the next launch
        Assert.False(f.KvManager.IsFirstTimeAppLaunched());
        Assert.True(kit.IsMmpEventSent("3_level_reached"));
        Assert.Equal(ints["TIMESTAMP1"], ADataManager.GetInt(KVDataManager.TIMESTAMP, 0)); // the first launch stays the first

        f.Machine.SetState(States.Playing);
        f.Step();
        Assert.False(f.Game.menuGame.tutos.Exists(t => t.activeSelf)); // its tutorials were seen
        Assert.True(PlayerPrefs.Save());
        PlayerPrefs.Reload();
        foreach (var (key, value) in ints)
            if (key != "KV_PLAYER_LAUNCH_COUNT1" && key != "KV_PLAYER_GAME_COUNT1") Assert.Equal(value, PlayerPrefs.GetInt(key, int.MinValue));
    }

    [Fact]
    public void On_a_data_folder_that_takes_no_writes_the_game_plays_on_and_saves_once_it_can()
    {
        string blocker = Path.GetTempFileName(); // a folder can never be made below a file, whoever runs the test
        string data = Path.Combine(blocker, "data");
        try
        {
            using var f = new GameFixture(shippedMaps: true, beforeStart: () => PlayerPrefs.SetDataFolder(data));
            using var log = Debug.Capture();
            f.Game.menuHome.bPlay.Click();
            f.Game.Win();
            f.Game.menuWin.bNext.Click();
            f.Steps(500); // ten seconds
            Assert.Equal(2, f.Data.GetLevel()); // the progress lives on in memory
            Assert.True(PlayerPrefs.isDirty);
            var failures = log.Messages(LogLevel.Error).ToList();
            Assert.All(failures, m => Assert.StartsWith("[PlayerPrefs] Could not save", m));
            Assert.InRange(failures.Count, 1, 11); // a retry a second at most
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains("[Engine]", StringComparison.Ordinal));

            File.Delete(blocker);
            Directory.CreateDirectory(data); // the disk is back
            f.Steps(60);
            Assert.False(PlayerPrefs.isDirty);
            PlayerPrefs.Reload();
            Assert.Equal(2, f.Data.GetLevel());
        }
        finally
        {
            if (Directory.Exists(blocker)) Directory.Delete(blocker, recursive: true);
            else File.Delete(blocker);
        }
    }
}
