/*
 * Exercises the preference store against real files: typed reads, saving, crash recovery, corrupt
 * files, timed saves, the device identifier and the default folder. The constructor points the
 * store at a temp folder made for the test, so each case starts with no file there. Tests change
 * values through PlayerPrefs and let them reach the disk either by calling Save or by moving the
 * TestWorld through a frame, a pause or a quit. They then check with Reload, which plays the part
 * of a restart, or with OnDisk, which reads the file itself. Dispose has to clear the AtomicFile
 * hook before anything else can save.
 */
using System.Text;
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Platform;

[Collection(Support.ProcessWide.Name)] // one test changes the data folder's environment variable
public sealed class PlayerPrefsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in this order and before the constructor body, so the world exists
    /// and the log is already captured when the store is pointed at its folder.
    /// </summary>
    private readonly TestWorld _tw = new();
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = Debug.Capture();

    /// <summary>
    /// xUnit builds a new instance for every test and every theory row, so no row sees a file left
    /// by the one before.
    /// </summary>
    public PlayerPrefsTests() => PlayerPrefs.SetDataFolder(_dir.Path);

    public void Dispose()
    {
        // The hook goes first, because a test that failed halfway would otherwise leave it
        // throwing in later saves. Reload then drops values that were never saved, while _dir
        // still exists.
        AtomicFile.beforeFlush = null;
        PlayerPrefs.Reload();
        _log.Dispose();
        _dir.Dispose();
        _tw.Dispose();
    }

    private string PrefsFile => Path.Combine(_dir.Path, PlayerPrefs.FileName);

    /// <summary>
    /// Reads what has really been written, which the getters cannot show because they also see
    /// unsaved changes. Parse answers null for content it rejects and gives the reason in problem,
    /// which becomes the failure message.
    /// </summary>
    private Dictionary<string, object> OnDisk()
    {
        var parsed = PlayerPrefs.Parse(File.ReadAllBytes(PrefsFile), out string problem);
        Assert.True(parsed is not null, problem);
        return parsed!;
    }

    public enum Kind { Int, Float, String, None }

    /// <summary>
    /// The reads ask with defaults 7, 1.5 and "d". In the first row the stored int 5 comes back
    /// from GetInt, while GetFloat gives 1.5 and GetString gives "d": a value of another type is
    /// neither converted nor reported as an error.
    /// </summary>
    [Theory]
    [InlineData(Kind.Int, 5, 5, 1.5f, "d")]
    [InlineData(Kind.Float, 2.5f, 7, 2.5f, "d")]
    [InlineData(Kind.String, "x", 7, 1.5f, "x")]
    [InlineData(Kind.None, null, 7, 1.5f, "d")]
    public void Reads_give_the_stored_value_only_for_its_own_type(Kind kind, object? stored, int expectInt, float expectFloat, string expectString)
    {
        switch (kind)
        {
            case Kind.Int: PlayerPrefs.SetInt("k", (int)stored!); break;
            case Kind.Float: PlayerPrefs.SetFloat("k", (float)stored!); break;
            case Kind.String: PlayerPrefs.SetString("k", (string)stored!); break;
        }
        // HasKey looks at the key alone, so it is true for a value of any of the three types.
        Assert.Equal(kind != Kind.None, PlayerPrefs.HasKey("k"));
        Assert.Equal(expectInt, PlayerPrefs.GetInt("k", 7));
        Assert.Equal(expectFloat, PlayerPrefs.GetFloat("k", 1.5f));
        Assert.Equal(expectString, PlayerPrefs.GetString("k", "d"));
        // the defaults of the defaults
        Assert.Equal((0, 0f, ""), (PlayerPrefs.GetInt("missing"), PlayerPrefs.GetFloat("missing"), PlayerPrefs.GetString("missing")));
        Assert.Empty(_log.Lines); // no file yet is a fresh install, not a problem
    }

    [Fact]
    public void Saved_values_survive_a_restart_and_unsaved_ones_do_not()
    {
        PlayerPrefs.SetInt("LEVEL", 12);
        PlayerPrefs.SetInt("LEVEL", -3); // a key changes value, and type
        PlayerPrefs.SetFloat("LEVEL", 0.1f);
        // JSON has no number for NaN or infinity, so these two check that the file format carries
        // them in some other way.
        PlayerPrefs.SetFloat("nan", float.NaN);
        PlayerPrefs.SetFloat("inf", float.NegativeInfinity);
        PlayerPrefs.SetString("PSEUDO", "Zoë \"the\" driver\n");
        PlayerPrefs.SetInt("gone", 1);
        PlayerPrefs.DeleteKey("gone");
        Assert.True(PlayerPrefs.Save());
        // Set after Save and with no frame stepped, so neither the explicit nor the automatic save
        // writes it.
        PlayerPrefs.SetInt("unsaved", 1);

        PlayerPrefs.Reload();

        Assert.Equal(0.1f, PlayerPrefs.GetFloat("LEVEL"));
        // The last write under this key was a float, which replaced both ints, so an int read
        // falls back to 0 and not to 12 or -3.
        Assert.Equal(0, PlayerPrefs.GetInt("LEVEL"));
        // NaN equals nothing, itself included, under ==, so it is tested by kind. The default of 1
        // would show up if the key had been lost.
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("nan", 1f)));
        Assert.Equal(float.NegativeInfinity, PlayerPrefs.GetFloat("inf"));
        Assert.Equal("Zoë \"the\" driver\n", PlayerPrefs.GetString("PSEUDO"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        Assert.False(PlayerPrefs.HasKey("unsaved"));

        // Deleting changes memory only. The Save is what empties the file, and the Reload proves
        // it, since LEVEL would come back from a file left as it was.
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("LEVEL"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void An_interrupted_save_keeps_the_old_file_and_retries_later()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.Save();
        byte[] before = File.ReadAllBytes(PrefsFile);

        PlayerPrefs.SetInt("a", 2);
        // Runs inside Save once the temp file exists and before the rename. Throwing here acts as
        // a disk that fills up halfway through.
        AtomicFile.beforeFlush = fs =>
        {
            Assert.True(File.Exists(AtomicFile.TempOf(PrefsFile))); // the new content goes to a temp file first
            throw new IOException("No space left on device");
        };
        // A failed write is answered with false and an error in the log, not with an exception to
        // the caller.
        Assert.False(PlayerPrefs.Save());

        Assert.Equal(before, File.ReadAllBytes(PrefsFile));
        Assert.False(File.Exists(AtomicFile.TempOf(PrefsFile)));
        Assert.True(_log.Contains("No space left", LogLevel.Error));
        // The store must stay dirty after a failure: that is what makes a later frame try again
        // without a new change.
        Assert.True(PlayerPrefs.isDirty);
        Assert.Equal(2, PlayerPrefs.GetInt("a")); // still in memory

        AtomicFile.beforeFlush = null;
        // One frame of 0.1 s is enough for the retry, so the explicit saves just before it do not
        // make the automatic one wait out its second.
        _tw.Step(0.1f);
        Assert.False(PlayerPrefs.isDirty);
        Assert.Equal(2, OnDisk()["a"]);
    }

    /// <summary>
    /// The expected number is what "a" reads after recovery: 2 comes from the temp file, 1 from the
    /// old file, and 0 is the default of GetInt when neither can be used, as in the last row.
    /// </summary>
    [Theory]
    [InlineData(true, false, 2)]  // the temp file was whole: that save only missed its rename
    [InlineData(false, false, 2)] // the same on the very first save, with no file yet
    [InlineData(true, true, 1)]   // the temp file was cut short: the old file stands
    [InlineData(false, true, 0)]
    public void A_crash_between_the_temp_write_and_the_rename_loses_no_finished_save(bool hadFile, bool cutShort, int expected)
    {
        // this process's own temp name, one of a process that died, and the one older builds used
        foreach (string temp in new[] { AtomicFile.TempOf(PrefsFile), AtomicFile.TempOf(PrefsFile, 424242), PrefsFile + ".tmp" })
        {
            // Each pass starts without a main file. The temp file of the pass before is already
            // gone, as asserted at its end.
            File.Delete(PrefsFile);
            if (hadFile) File.WriteAllBytes(PrefsFile, PlayerPrefs.Serialize(new() { ["a"] = 1 }));
            // The second key makes the new content differ in more than one digit. Without its last
            // three bytes the JSON is never closed, so it cannot pass for a finished save.
            byte[] newer = PlayerPrefs.Serialize(new() { ["a"] = 2, ["b"] = "x" });
            File.WriteAllBytes(temp, cutShort ? newer[..^3] : newer);
            // a dead process's cut-short temp is only dropped once it is old enough not to be another process's save in progress
            File.SetLastWriteTimeUtc(temp, DateTime.UtcNow.AddMinutes(cutShort ? -5 : 0));
            // A whole temp file is taken only when it is newer than the main file, so the main
            // file is put a minute back to keep the two times clearly apart.
            if (!cutShort && hadFile) File.SetLastWriteTimeUtc(PrefsFile, DateTime.UtcNow.AddMinutes(-1));

            PlayerPrefs.Reload();

            Assert.Equal(expected, PlayerPrefs.GetInt("a"));
            Assert.False(File.Exists(temp), temp);
            // A cut-short temp file is simply dropped. Only a bad main file is set aside under a
            // .corrupt- name.
            Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
            // Recovery has to put the content under the real name as well as into memory.
            if (!cutShort) Assert.Equal(2, OnDisk()["a"]);
        }
    }

    /// <summary>
    /// Each entry breaks one rule of the format: a JSON object in valid UTF-8 with version 1, known
    /// sections only, values of their section's type, a key in one section at most, and no unpaired
    /// surrogate. The first item names the case when it fails.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "not JSON", "{\"version\": 1, \"ints\": {"u8.ToArray() },
        { "empty", [] },
        { "not an object", "[1, 2]"u8.ToArray() },
        { "no version", "{\"ints\": {\"a\": 1}}"u8.ToArray() },
        { "other version", "{\"version\": 2, \"ints\": {\"a\": 1}}"u8.ToArray() },
        { "int that is a string", "{\"version\": 1, \"ints\": {\"a\": \"1\"}}"u8.ToArray() },
        { "int with a fraction", "{\"version\": 1, \"ints\": {\"a\": 1.5}}"u8.ToArray() },
        { "string that is a number", "{\"version\": 1, \"strings\": {\"a\": 1}}"u8.ToArray() },
        { "float that is a word", "{\"version\": 1, \"floats\": {\"a\": \"many\"}}"u8.ToArray() },
        { "key in two maps", "{\"version\": 1, \"ints\": {\"a\": 1}, \"strings\": {\"a\": \"x\"}}"u8.ToArray() },
        { "unknown section", "{\"version\": 1, \"things\": {}}"u8.ToArray() },
        { "bad UTF-8", [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
        { "escaped lone surrogate", "{\"version\": 1, \"strings\": {\"a\": \"\\ud83d\"}}"u8.ToArray() },
        { "escaped lone surrogate in a key", "{\"version\": 1, \"ints\": {\"\\udc00\": 1}}"u8.ToArray() },
    };

    /// <summary>
    /// The file is the UTF-8 preamble followed by ordinary content. Reading 3, and finding no
    /// set-aside copy, shows that the mark is skipped and not taken for bad JSON.
    /// </summary>
    [Fact]
    public void A_byte_order_mark_at_the_start_is_not_corruption()
    {
        File.WriteAllBytes(PrefsFile, [.. Encoding.UTF8.Preamble, .. PlayerPrefs.Serialize(new() { ["a"] = 3 })]);
        PlayerPrefs.Reload();
        Assert.Equal(3, PlayerPrefs.GetInt("a"));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
    }

    [Fact]
    public void A_finished_save_whose_rename_fails_on_recovery_is_kept_and_used()
    {
        // the target cannot be replaced (here: a folder stands in its place, as a file held open does elsewhere)
        Directory.CreateDirectory(PrefsFile);
        // With a file inside, the folder cannot be removed by a plain, non-recursive delete
        // either, so nothing short of clearing it lets the rename through.
        File.WriteAllText(Path.Combine(PrefsFile, "in-the-way"), "");
        string temp = AtomicFile.TempOf(PrefsFile);
        File.WriteAllBytes(temp, PlayerPrefs.Serialize(new() { ["a"] = 2 }));

        PlayerPrefs.Reload();

        // The value is taken from the temp file even though that file could not be moved into
        // place.
        Assert.Equal(2, PlayerPrefs.GetInt("a"));
        Assert.Single(AtomicFile.TempsOf(PrefsFile)); // the newer, complete state is not deleted
        Assert.Equal(PlayerPrefs.Serialize(new() { ["a"] = 2 }), File.ReadAllBytes(AtomicFile.TempsOf(PrefsFile)[0]));
        Assert.True(_log.Contains("Could not put the finished save", LogLevel.Warning));
        PlayerPrefs.Reload();
        Assert.Equal(2, PlayerPrefs.GetInt("a")); // and found again on the next launch

        Directory.Delete(PrefsFile, recursive: true); // the lock is gone
        PlayerPrefs.SetInt("b", 1);
        // With the way clear, a normal save writes the recovered "a" together with the new "b" and
        // also clears away the leftover temp file.
        Assert.True(PlayerPrefs.Save());
        Assert.Equal(2, OnDisk()["a"]);
        Assert.Empty(AtomicFile.TempsOf(PrefsFile));
    }

    [Fact]
    public void Two_processes_on_one_data_folder_never_share_a_temp_file()
    {
        PlayerPrefs.SetInt("a", 1);
        Assert.True(PlayerPrefs.Save());

        // another game process is in the middle of its save, its temp file open and half written
        string other = AtomicFile.TempOf(PrefsFile, Environment.ProcessId + 1);
        using (var theirs = new FileStream(other, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            // Five bytes are only the start of the JSON, so this file can never be recovered as a
            // finished save.
            theirs.Write(PlayerPrefs.Serialize(new() { ["a"] = 7 })[..5]);
            theirs.Flush();
            // the legacy name too, as an older build would hold it
            using var legacy = new FileStream(PrefsFile + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None);
            // Both foreign files are held open without sharing, so a save that tried to write
            // through either would fail and return false. The values run from 10 to 29, hence the
            // 29 below.
            for (int i = 0; i < 20; i++)
            {
                PlayerPrefs.SetInt("a", 10 + i);
                Assert.True(PlayerPrefs.Save());
            }
        }
        Assert.Equal(29, OnDisk()["a"]);
        Assert.NotEqual(AtomicFile.TempOf(PrefsFile), other);

        // Only the other process's file is left for the Reload to judge. It was written moments
        // ago, so it stays; five minutes of age further down is enough for it to go.
        File.Delete(PrefsFile + ".tmp");
        PlayerPrefs.Reload();
        Assert.Equal(29, PlayerPrefs.GetInt("a"));
        Assert.True(File.Exists(other), "a young temp file of another process is left to that process");

        File.SetLastWriteTimeUtc(other, DateTime.UtcNow.AddMinutes(-5));
        PlayerPrefs.Reload();
        Assert.Equal(29, PlayerPrefs.GetInt("a"));
        Assert.False(File.Exists(other), "an old cut-short temp is dropped");
    }

    [Fact]
    public void A_finished_temp_of_a_crashed_process_is_recovered_only_when_newer_than_the_file()
    {
        string crashed = AtomicFile.TempOf(PrefsFile, Environment.ProcessId + 1);
        File.WriteAllBytes(crashed, PlayerPrefs.Serialize(new() { ["a"] = 5 }));
        // The temp file is complete but ten minutes older than the file written next, so 6 stands
        // and the stale 5 is deleted.
        File.SetLastWriteTimeUtc(crashed, DateTime.UtcNow.AddMinutes(-10));
        File.WriteAllBytes(PrefsFile, PlayerPrefs.Serialize(new() { ["a"] = 6 })); // saved since by another run
        PlayerPrefs.Reload();
        Assert.Equal(6, PlayerPrefs.GetInt("a"));
        Assert.False(File.Exists(crashed));

        // Writing again gives the temp file the present time, and the main file is put ten minutes
        // back. The order is now reversed, so 8 wins and is moved into place.
        File.WriteAllBytes(crashed, PlayerPrefs.Serialize(new() { ["a"] = 8 }));
        File.SetLastWriteTimeUtc(PrefsFile, DateTime.UtcNow.AddMinutes(-10));
        PlayerPrefs.Reload();
        Assert.Equal(8, PlayerPrefs.GetInt("a"));
        Assert.Equal(8, OnDisk()["a"]);
    }

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_moved_aside_and_defaults_are_used(string why, byte[] content)
    {
        File.WriteAllBytes(PrefsFile, content);
        PlayerPrefs.Reload();

        // Nothing is salvaged from a rejected file: the case without a version holds a good "a" of
        // 1, and the read still gives the default 9.
        Assert.Equal(9, PlayerPrefs.GetInt("a", 9));
        Assert.True(_log.Contains("moved it to", LogLevel.Warning), why);
        Assert.False(File.Exists(PrefsFile));
        string aside = Assert.Single(Directory.GetFiles(_dir.Path, PlayerPrefs.FileName + ".corrupt-*"));
        // The copy set aside is byte for byte what was found, so the player's data can still be
        // looked at.
        Assert.Equal(content, File.ReadAllBytes(aside));

        // The store must go on working after the move, and the next save makes a fresh file under
        // the normal name.
        PlayerPrefs.SetInt("a", 4);
        Assert.True(PlayerPrefs.Save());
        Assert.Equal(4, OnDisk()["a"]);
    }

    [Fact]
    public void Changes_are_saved_at_most_once_a_second_and_always_on_pause_and_quit()
    {
        PlayerPrefs.SetInt("n", 1);
        Assert.False(File.Exists(PrefsFile));
        _tw.Step(0.1f);
        Assert.Equal(1, OnDisk()["n"]); // the first change goes out at the end of its frame

        PlayerPrefs.SetInt("n", 2);
        // Eight frames of 0.1 s stay under the one-second limit, so the file still holds 1. The
        // two after them bring the time to 1.0 s and the 2 goes out.
        _tw.Steps(8, 0.1f); // 0.8 s after the last write
        Assert.Equal(1, OnDisk()["n"]);
        _tw.Steps(2, 0.1f);
        Assert.Equal(2, OnDisk()["n"]);

        PlayerPrefs.SetInt("n", 3);
        // Pausing writes at once, although the last save is less than a second old. Quit does the
        // same below, with no frame stepped after it.
        _tw.World.SetPaused(true);
        Assert.Equal(3, OnDisk()["n"]);
        _tw.World.SetPaused(false);

        PlayerPrefs.SetInt("n", 4);
        Application.Quit();
        Assert.Equal(4, OnDisk()["n"]);
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public void Changes_made_while_paused_reach_the_disk_too()
    {
        double wall = 1000;
        // The lambda reads the local variable on each call, so the test moves the clock just by
        // adding to wall.
        _tw.World.wallClock = () => wall;
        PlayerPrefs.SetInt("n", 1);
        _tw.Step(0.1f);
        _tw.World.SetPaused(true);
        // the host stops updating a minimised game but ends its frames: callbacks still run there
        for (int i = 0; i < 30; i++)
        {
            PlayerPrefs.SetInt("n", 2 + i);
            wall += 0.1;
            _tw.World.EndFrame();
        }
        // The loop sets 2 to 31 over three seconds of wall time. A save about every ten frames
        // leaves the file at most some ten values behind, near 21, and 20 allows a frame of slack.
        Assert.True(OnDisk()["n"] is int n && n >= 20, "a paused store is still saved about once a second");
        PlayerPrefs.SetInt("n", 99);
        _tw.World.EndFrame(); // the last save is less than a second old: the throttle holds while paused too
        Assert.NotEqual(99, OnDisk()["n"]);
        wall += 1.0;
        _tw.World.EndFrame();
        Assert.Equal(99, OnDisk()["n"]);

        PlayerPrefs.SetInt("n", 100);
        // The change was made while paused, and wall has not moved since the last save. It must
        // still be on disk after the first frame of the resumed game.
        _tw.World.SetPaused(false);
        _tw.Step(0.1f);
        Assert.Equal(100, OnDisk()["n"]);
    }

    [Fact]
    public void The_device_identifier_is_made_once_per_data_folder()
    {
        // The first read makes the identifier. The test never calls Save, so it has to reach the
        // folder without that for the check after the restart to hold.
        string id = Application.deviceUniqueIdentifier;
        Assert.True(Guid.TryParse(id, out _));

        PlayerPrefs.SetDataFolder(_dir.Path); // as after a restart
        Assert.Equal(id, Application.deviceUniqueIdentifier);

        using var other = new TempFolder();
        PlayerPrefs.SetDataFolder(other.Path);
        Assert.NotEqual(id, Application.deviceUniqueIdentifier);
    }

    /// <summary>
    /// The ~ is this test's own mark and is replaced by the user's profile folder before comparing.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/data/xdg/korvane-taxi")]
    [InlineData("relative/xdg", "~/.local/share/korvane-taxi")] // a relative value is not valid
    [InlineData("", "~/.local/share/korvane-taxi")]
    public void The_default_folder_follows_the_XDG_data_home_on_linux(string xdg, string expected)
    {
        // On other systems the rows return here and pass without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // The variable belongs to the whole process, so the finally block puts it back even when
        // the assertion fails. Setting it to null removes it, which is right if it was not set
        // before.
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(expected.Replace("~", home), PlayerPrefs.DefaultDataFolder());
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved); }
    }
}
