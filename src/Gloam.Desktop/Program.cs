namespace Gloam.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--version") return Cli.VersionCommand.Run(Console.Out);
        if (args.Length > 0 && args[0] == "check") return Cli.CheckCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "run") return Cli.RunCommand.Run(args[1..]);
        return Window.GameWindow.Run(args);
    }
}
