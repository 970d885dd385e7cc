using Korvane.Engine;

namespace Korvane.Tests.Engine;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Lines_are_appended_across_runs_and_an_oversized_file_is_set_aside()
    {
        string path = Path.Combine(_dir, "game.log");
        using (var first = new FileLogSink(path, maxBytes: 200)) first.Write(LogLevel.Info, "first run");
        using (var second = new FileLogSink(path, maxBytes: 200)) second.Write(LogLevel.Warning, "second run");
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("INFO first run", lines[0]);
        Assert.EndsWith("WARNING second run", lines[1]);

        File.AppendAllText(path, new string('x', 300));
        using (var third = new FileLogSink(path, maxBytes: 200)) third.Write(LogLevel.Error, "third run");
        Assert.EndsWith("ERROR third run", File.ReadAllLines(path).Single());
        Assert.Contains("second run", File.ReadAllText(path + ".1"));
    }
}
