namespace Korvane.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Korvane Taxi: the desktop host is not built yet.");
        return 0;
    }
}
