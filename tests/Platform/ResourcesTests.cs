/*
 * Exercises Resources, which finds assets by a path without extension in an ordered list of root
 * folders, and the readers of WAV, Ogg and PNG headers behind it. The constructor makes the
 * folders game and kit inside one temp folder and adds them in that order, which decides whose
 * file wins. Tests write files with Put, load them by path and type, and look at the result and
 * the captured log. Refused paths and malformed files are expected to give null and a logged
 * error, while an asset that is merely missing gives null alone.
 */
using System.Text;
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Platform;

public sealed class ResourcesTests : IDisposable
{
    /// <summary>
    /// The world has to come before the constructor body, because roots are added to the current
    /// world and a new one starts with none.
    /// </summary>
    private readonly TestWorld _tw = new();
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = Debug.Capture();
    private readonly string _game, _kit;

    public ResourcesTests()
    {
        _game = Path.Combine(_dir.Path, "game");
        _kit = Path.Combine(_dir.Path, "kit");
        Directory.CreateDirectory(_game);
        Directory.CreateDirectory(_kit);
        Resources.AddRoot(_game);
        Resources.AddRoot(_kit);
    }

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
        _tw.Dispose();
    }

    /// <summary>
    /// The path is relative to the temp folder, not to a root: it must start with game/ or kit/ to
    /// be loadable, and without that the file lies outside both roots.
    /// </summary>
    private string Put(string relative, byte[] bytes) => _dir.File(relative, bytes);
    private string Put(string relative, string text) => _dir.File(relative, text);

    /// <summary>
    /// The form of the path decides, not where it leads: "Maps/../Map1" would stay inside the root
    /// and is refused all the same, as are doubled slashes and a leading dot.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("../outside")]
    [InlineData("Maps/../../outside")]
    [InlineData("Maps/../Map1")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\x")]
    [InlineData("C:x")]
    [InlineData("a\\b")]
    [InlineData("Maps//Map1")]
    [InlineData("./Maps/Map1")]
    [InlineData("")]
    [InlineData(null)]
    public void Paths_that_could_leave_the_roots_are_refused(string? path)
    {
        // Both files exist so that a null means refusal and not absence: "../outside" taken from
        // game would find this one, and "Maps//Map1" would find the map. The log check separates
        // the two as well.
        Put("outside.txt", "secret");
        Put("game/Maps/Map1.json", "{}");

        Assert.Null(Resources.Load<TextAsset>(path!));
        Assert.True(_log.Contains("Refused", LogLevel.Error));
        if (path != "") Assert.Empty(Resources.LoadAll<TextAsset>(path!)); // the empty folder is the roots themselves
    }

    [Fact]
    public void A_link_out_of_the_roots_is_refused()
    {
        Put("secret/key.txt", "secret");
        Directory.CreateSymbolicLink(Path.Combine(_game, "Linked"), Path.Combine(_dir.Path, "secret"));
        Put("game/Inside/real.txt", "fine");
        // This link ends inside the root and loads, so it is the target of a link that counts and
        // not the fact that it is one.
        File.CreateSymbolicLink(Path.Combine(_game, "Inside", "alias.txt"), Path.Combine(_game, "Inside", "real.txt"));

        Assert.Null(Resources.Load<TextAsset>("Linked/key"));
        Assert.True(_log.Contains("Refused", LogLevel.Error));
        Assert.Equal("fine", Resources.Load<TextAsset>("Inside/alias")?.text);
    }

    [Fact]
    public void A_link_out_of_the_roots_through_a_link_to_a_parent_is_refused()
    {
        Put("secret.txt", "secret");       // beside the roots, not in them
        Put("game/d/e/x.txt", "fine");
        Directory.CreateSymbolicLink(Path.Combine(_game, "d", "e", "up"), ".."); // d/e/up is d
        // as written, game/d/e/up/e/../../../secret lies inside game; really it is game/d/e/../../../secret
        File.CreateSymbolicLink(Path.Combine(_game, "d", "e", "peek.txt"), "../../../secret.txt");

        Assert.Equal("fine", Resources.Load<TextAsset>("d/e/up/e/x")?.text); // links that stay inside are fine
        Assert.Null(Resources.Load<TextAsset>("d/e/up/e/peek"));
        Assert.True(_log.Contains("Refused", LogLevel.Error));
        // Listing a folder has to apply the same check to each file it finds, since the folder
        // itself is allowed.
        Assert.DoesNotContain(Resources.LoadAll<TextAsset>("d/e/up/e"), t => t.text == "secret");

        // A link to itself never resolves to a real folder. The load must end with null, neither
        // hanging nor throwing.
        Directory.CreateSymbolicLink(Path.Combine(_game, "loop"), "loop");
        Assert.Null(Resources.Load<TextAsset>("loop/x"));
    }

    /// <summary>
    /// Keeps what the loader was given, so the test can see that a loader receives the whole
    /// resource path, "Maps/Map1", while a TextAsset is named by its last part, "Map1".
    /// </summary>
    private sealed class LevelTemplate(string name, string json) : ITemplate
    {
        public string name { get; } = name;
        public string json { get; } = json;
        public GameObject Instantiate(Transform? parent = null) => new(name);
    }

    [Fact]
    public void The_loader_follows_the_type_asked_for_and_loads_are_cached()
    {
        Put("game/Maps/Map1.json", "\uFEFF{\"nodes\": []}");
        // From here two loaders accept the same .json file, and the type asked for chooses between
        // them.
        Resources.RegisterLoader<ITemplate>([".json"], (full, res) => new LevelTemplate(res, File.ReadAllText(full)));

        var template = Assert.IsType<LevelTemplate>(Resources.Load<ITemplate>("Maps/Map1"));
        Assert.Equal("Maps/Map1", template.name);
        var text = Resources.Load<TextAsset>("Maps/Map1");
        Assert.Equal("{\"nodes\": []}", text?.text);
        Assert.Equal("Map1", text?.name);
        // No loader makes a texture from .json, so the answer is null. The last assertion shows
        // that this and the missing Map9 are not logged as errors.
        Assert.Null(Resources.Load<Texture2D>("Maps/Map1"));
        Assert.IsType<LevelTemplate>(Resources.Load<object>("Maps/Map1")); // the newest loader first

        Assert.Same(text, Resources.Load<TextAsset>("Maps/Map1"));
        // The test still holds text, yet the next load gives a new object: unloading empties the
        // cache whether or not the asset is in use here.
        Resources.UnloadUnusedAssets();
        Assert.NotSame(text, Resources.Load<TextAsset>("Maps/Map1"));

        Assert.Null(Resources.Load<TextAsset>("Maps/Map9"));
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_registered_asset_wins_over_files_of_its_type()
    {
        Put("game/Main.json", "{}");
        var scene = new CodeTemplate("Main", _ => { });
        Resources.Register("Main", scene);
        // No file stands behind this name, so once it is unregistered the load has nothing to fall
        // back on and gives null.
        Resources.Register("Kit/Root", scene);

        Assert.Same(scene, Resources.Load<ITemplate>("Main"));
        Assert.Same(scene, Resources.Load<ITemplate>("Kit/Root"));
        Assert.NotNull(Resources.Load<TextAsset>("Main")); // another type still comes from the file
        Resources.Unregister("Kit/Root");
        Assert.Null(Resources.Load<ITemplate>("Kit/Root"));
    }

    [Fact]
    public void LoadAll_takes_the_folder_across_roots_sorted_by_name_with_the_first_root_winning()
    {
        // 8000 frames at 8000 Hz last 1 s, and the kit's 800 last 0.1 s, so the length checked
        // below tells which horn was taken.
        Put("game/Sounds/Effects/horn.wav", AssetFixtures.Wav(1, 16, 1, 8000, 8000));
        Put("kit/Sounds/Effects/horn.wav", AssetFixtures.Wav(1, 16, 1, 8000, 800)); // hidden by the game's
        Put("kit/Sounds/Effects/Click.ogg", AssetFixtures.Ogg(2, 44100, 4410));
        Put("kit/Sounds/Effects/notes.txt", "not a sound");
        // Must not appear in the result: LoadAll takes the files directly in the folder and does
        // not go into its subfolders.
        Put("kit/Sounds/Effects/Deeper/boom.wav", AssetFixtures.Wav(1, 16, 1, 8000, 8));
        Resources.Register("Sounds/Effects/beep", AudioClip.FromPcm16("beep", new short[80], 1, 8000));

        var clips = Resources.LoadAll<AudioClip>("Sounds/Effects/");

        // Names are ordered by character code, where capitals come before small letters, so
        // "Click" stands ahead of "beep". The registered clip is sorted in among the files.
        Assert.Equal(["Click", "beep", "horn"], clips.Select(c => c.name));
        Assert.Equal(1f, clips[2].length);
        Assert.Equal(["notes"], Resources.LoadAll<TextAsset>("Sounds/Effects").Select(t => t.name));
        Assert.Empty(Resources.LoadAll<AudioClip>("Nowhere"));
    }

    /// <summary>
    /// The expected lengths are frames divided by rate: 11025 / 22050 is 0.5 s, 88200 / 44100 is 2
    /// s and 12000 / 48000 is 0.25 s. The second row adds another chunk to the file, which the
    /// reader must step over.
    /// </summary>
    [Theory]
    [InlineData(1, 8, 1, 22050, 11025, false)]
    [InlineData(1, 16, 2, 44100, 88200, true)]
    [InlineData(3, 32, 2, 48000, 12000, false)]
    public void Wav_headers_give_channels_rate_and_length(int tag, int bits, int channels, int rate, int frames, bool extraChunk)
    {
        Put("game/a.wav", AssetFixtures.Wav(tag, bits, channels, rate, frames, extraChunk));

        var clip = Resources.Load<AudioClip>("a");

        Assert.NotNull(clip);
        Assert.Equal((AudioFormat.Wav, channels, rate, (long)frames), (clip.format, clip.channels, clip.frequency, clip.samples));
        Assert.Equal((float)frames / rate, clip.length, 5);
    }

    [Fact]
    public void Pcm_samples_built_in_code_make_a_wav_that_reads_back()
    {
        short[] samples = [0, 1000, -1000, short.MaxValue, short.MinValue, 7];
        var made = AudioClip.FromPcm16("tone", samples, 2, 16000);

        var read = AudioClip.FromWav("tone", made.bytes);

        Assert.NotNull(read);
        // Six values over two channels make three samples, as samples counts per channel.
        Assert.Equal((2, 16000, 3L), (read.channels, read.frequency, read.samples));
        Assert.Equal((made.channels, made.frequency, made.samples), (read.channels, read.frequency, read.samples));
        // The sample data starts at byte 44 with two bytes each, so value 3, short.MaxValue, is
        // read at byte 50. The extreme values show that nothing is clipped or scaled.
        Assert.Equal(samples, Enumerable.Range(0, 6).Select(i => BitConverter.ToInt16(made.bytes, 44 + 2 * i)));
    }

    [Fact]
    public void Ogg_streams_give_channels_rate_and_the_length_of_the_last_page()
    {
        // 44100 * 3 / 2 is 66150 samples, which at 44100 Hz last 1.5 s.
        Put("game/m.ogg", AssetFixtures.Ogg(2, 44100, 44100 * 3 / 2));

        var clip = Resources.Load<AudioClip>("m");

        Assert.NotNull(clip);
        Assert.Equal((AudioFormat.Ogg, 2, 44100, 66150L), (clip.format, clip.channels, clip.frequency, clip.samples));
        Assert.Equal(1.5f, clip.length, 5);
    }

    [Fact]
    public void Png_headers_give_the_size()
    {
        // The PNG reader rejects a wrong checksum, as the breakChecksum case further down shows,
        // so the sum itself is first tied to a known result.
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8)); // the standard check value
        Put("game/Sprites/flag.png", AssetFixtures.Png(64, 48));

        var tex = Resources.Load<Texture2D>("Sprites/flag");

        Assert.NotNull(tex);
        Assert.Equal(("flag", 64, 48), (tex.name, tex.width, tex.height));
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        var wav = AssetFixtures.Wav(1, 16, 1, 8000, 10);
        // A copy, because wav itself is still sliced below. Bytes 12 to 15 hold the name of the
        // first chunk, so overwriting them leaves a file with no format chunk.
        var noFormat = (byte[])wav.Clone();
        "junk"u8.CopyTo(noFormat.AsSpan(12));
        // Each entry has one fault: cut short, a wrong signature, an unsupported sample size, no
        // channels, a zero width, a broken checksum, or WAV content under an .ogg name. The
        // extension in the name picks the type that the test loads.
        return new()
        {
            { "x.wav", wav[..20] },
            { "x.wav", Encoding.ASCII.GetBytes("RIFX....WAVE") },
            { "x.wav", noFormat },
            { "x.wav", AssetFixtures.Wav(1, 24, 1, 8000, 10) },
            { "x.wav", AssetFixtures.Wav(1, 16, 0, 8000, 10) },
            { "x.ogg", AssetFixtures.Ogg(2, 44100, 10)[..30] },
            { "x.ogg", AssetFixtures.Ogg(2, 44100, 10)[..58] }, // the header page alone: no length
            { "x.ogg", AssetFixtures.Wav(1, 16, 1, 8000, 10) },
            { "x.ogg", AssetFixtures.Ogg(0, 44100, 10) },
            { "x.png", AssetFixtures.Png(4, 4, breakChecksum: true) },
            { "x.png", AssetFixtures.Png(0, 4) },
            { "x.png", AssetFixtures.Png(4, 4)[..20] },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_malformed_file_loads_as_null_with_an_error_naming_it(string file, byte[] content)
    {
        string full = Put("game/Bad/" + file, content);

        object? loaded = file.EndsWith(".png") ? Resources.Load<Texture2D>("Bad/x") : Resources.Load<AudioClip>("Bad/x");

        Assert.Null(loaded);
        // The message has to hold the full path on disk, since the resource path "Bad/x" does not
        // tell which file was at fault.
        Assert.True(_log.Contains(full, LogLevel.Error), string.Join("\n", _log.Messages(LogLevel.Error)));
    }

    [Theory]
    [InlineData("wav")]
    [InlineData("ogg")]
    [InlineData("png")]
    public void Every_truncation_of_a_good_file_reads_as_null_or_a_clip_never_an_exception(string kind)
    {
        byte[] good = kind switch
        {
            "wav" => AssetFixtures.Wav(1, 16, 2, 8000, 40, extraChunk: true),
            "ogg" => AssetFixtures.Ogg(2, 44100, 1000),
            _ => AssetFixtures.Png(3, 5),
        };
        // The readers are called directly, so an exception from one reaches the test instead of
        // being turned into a log entry on the way.
        Func<byte[], object?> read = kind switch
        {
            "wav" => b => AudioClip.FromWav("t", b),
            "ogg" => b => AudioClip.FromOgg("t", b),
            _ => b => Texture2D.FromPng("t", b),
        };
        // Without this check a reader that rejects everything would pass the loop below.
        Assert.NotNull(read(good));
        for (int n = 0; n < good.Length; n++)
        {
            byte[] cut = good[..n];
            object? loaded = read(cut); // must not throw
            // A cut file may still give a clip, but its count must stay plausible: 1000 is the
            // full Ogg length, the larger of the two sounds, and a negative or huge value would
            // mean a misread field.
            if (loaded is AudioClip clip) Assert.InRange(clip.samples, 0, 1000);
        }
    }

    [Fact]
    public void The_default_roots_are_the_game_and_kit_folders_the_build_copies()
    {
        // The new world takes the place of the one from the constructor, so the two roots added
        // there are not seen here.
        using var fresh = new TestWorld(); // a new world has no roots
        Assert.Empty(Resources.roots);
        Resources.AddDefaultRoots();
        string baseDir = Path.Combine(AppContext.BaseDirectory, "Resources");
        // The order matters as much as the names: Game comes first, so its files hide those of the
        // same name in Kit.
        Assert.Equal([Path.Combine(baseDir, "Game"), Path.Combine(baseDir, "Kit")], Resources.roots);
    }
}
