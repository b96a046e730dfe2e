namespace Gloam.Desktop.Cli;

internal static class CheckCommand
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("gloam check: not built yet");
        return 2;
    }
}
