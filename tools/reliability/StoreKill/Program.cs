using System.Globalization;
using Korvane.Engine;

// The preference store under kill -9, for tools/reliability/run.sh kill9. "write DIR [REPEATS]" saves
// one generation after another into the store of DIR, as fast as it can, telling each one on its
// output before ("begin g") and after ("saved g") its save, with a string of REPEATS copies of the
// generation (default 1000, some 5 KB; more makes each write longer); "check DIR ACKED" then loads the store
// as the next launch of the game would, and says whether it holds one whole generation, the last
// acknowledged one or the one after it, with no key of another ("check DIR ACKED PID" also says
// what the killed writer PID left of its temp file).

const int Keys = 40;
if (args.Length < 2 || args[0] is not ("write" or "check"))
{
    Console.Error.WriteLine("usage: StoreKill write DIR | StoreKill check DIR ACKED [PID]");
    return 2;
}
string dir = args[1];
var problems = new List<string>();
Debug.consoleEnabled = false;
Debug.AddSink(new Sink(problems));
PlayerPrefs.SetDataFolder(dir);

if (args[0] == "write")
{
    int repeats = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1000;
    int g = PlayerPrefs.GetInt("gen", 0);
    var output = Console.Out;
    while (true)
    {
        g++;
        PlayerPrefs.SetInt("gen", g);
        for (int k = 0; k < Keys; k++) PlayerPrefs.SetInt("k" + k.ToString(CultureInfo.InvariantCulture), g);
        PlayerPrefs.SetFloat("f", g + 0.5f);
        PlayerPrefs.SetString("s", string.Concat(Enumerable.Repeat(g.ToString(CultureInfo.InvariantCulture) + ";", repeats)));
        output.WriteLine("begin " + g.ToString(CultureInfo.InvariantCulture));
        output.Flush();
        if (!PlayerPrefs.Save()) return 1;
        output.WriteLine("saved " + g.ToString(CultureInfo.InvariantCulture));
        output.Flush();
    }
}

int acked = int.Parse(args[2], CultureInfo.InvariantCulture);
// what the kill left beside the store, before the load below deals with it: the killed writer's
// temp file, whole (a finished write that missed its rename) or cut short in its write
string left = "none";
string temp = Path.Combine(dir, PlayerPrefs.FileName + "." + (args.Length > 3 ? args[3] : "0") + ".tmp");
if (File.Exists(temp))
{
    try
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(temp));
        left = "whole";
    }
    catch (System.Text.Json.JsonException) { left = "cut"; }
}
int gen = PlayerPrefs.GetInt("gen", 0);
if (gen != acked && gen != acked + 1) problems.Add($"generation {gen} after the last acknowledged save of {acked}");
if (gen > 0)
{
    for (int k = 0; k < Keys; k++)
    {
        int v = PlayerPrefs.GetInt("k" + k.ToString(CultureInfo.InvariantCulture), -1);
        if (v != gen) problems.Add($"k{k} is {v} in generation {gen}");
    }
    if (PlayerPrefs.GetFloat("f", -1f) != gen + 0.5f) problems.Add($"f is {PlayerPrefs.GetFloat("f", -1f)} in generation {gen}");
    string s = PlayerPrefs.GetString("s", "");
    string one = gen.ToString(CultureInfo.InvariantCulture) + ";";
    if (s.Length == 0 || s.Length % one.Length != 0 || s != string.Concat(Enumerable.Repeat(one, s.Length / one.Length)))
        problems.Add($"s is {s.Length} characters, not generation {gen}'s");
}
if (Directory.GetFiles(dir, "*.corrupt-*").Length > 0) problems.Add("a store was moved aside as corrupt");
Console.WriteLine((problems.Count == 0 ? $"ok {gen}" : $"FAIL {gen}") + $" temp {left}" + (problems.Count == 0 ? "" : ": " + string.Join("; ", problems)));
return problems.Count == 0 ? 0 : 1;

/// <summary>Warnings and errors of the store: loading a file left by a killed save must need none.</summary>
sealed class Sink(List<string> problems) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Info) problems.Add(level + ": " + message);
    }
}
