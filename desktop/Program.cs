/*
 * Parses the arguments, leaves with the parser's exit code if there is nothing to run, and
 * otherwise publishes the options before creating the host.
 */
using Korvane.Desktop.Host;

namespace Korvane.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var parsed = LaunchParser.Parse(args, Console.Out, Console.Error);
        if (!parsed.shouldRun) return parsed.exitCode;
        LaunchOptions.current = parsed.options!;
        using var host = new DesktopHost(parsed.options!);
        return host.Run();
    }
}
