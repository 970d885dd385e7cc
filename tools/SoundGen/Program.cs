using Korvane.Engine;
using Korvane.SoundGen;

// Writes the game's sound effects and its music loop as mono 16-bit WAV files at 22.05 kHz.
// Usage: dotnet run --project tools/SoundGen [-- <resources folder>]  (default: Src/Resources)
string root = args.Length > 0 ? args[0] : Path.Combine(FindRepo(), "Src", "Resources");
string effects = Path.Combine(root, "Sounds", "Effects");
string musics = Path.Combine(root, "Sounds", "Musics");
Directory.CreateDirectory(effects);
Directory.CreateDirectory(musics);

foreach (var (name, make) in Sounds.Effects) Write(effects, name, make());
Write(musics, Sounds.MusicName, Music.Loop());
return 0;

static void Write(string folder, string name, Synth synth)
{
    var clip = AudioClip.FromPcm16(name, synth.Master(), 1, Synth.Rate);
    string path = Path.Combine(folder, name + ".wav");
    File.WriteAllBytes(path, clip.bytes);
    Console.WriteLine($"{path}: {clip.length:0.00} s, {clip.bytes.Length / 1024} KiB");
}

static string FindRepo()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Korvane.sln"))) return dir.FullName;
    throw new DirectoryNotFoundException("Run from inside the repository or pass the resources folder.");
}
