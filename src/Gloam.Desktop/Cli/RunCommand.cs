namespace Gloam.Desktop.Cli;

internal static class RunCommand
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("gloam run: not built yet");
        return 2;
    }
}
