namespace Gloam.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--version") return Cli.VersionCommand.Run(Console.Out);
        var verb = args.Length > 0 && args[0] is "check" or "run" ? args[0] : null;
        // Without a window the run command owns the whole command line (input scripts and all).
        if (verb == null && !args.Contains("--headless")) return Window.GameWindow.Run(args);
        try
        {
            return verb switch
            {
                "check" => Cli.CheckCommand.Run(args[1..]),
                "run" => Cli.RunCommand.Run(args[1..]),
                _ => Cli.RunCommand.Run(args),
            };
        }
        catch (Exception e)
        {
            // Bad input has its own messages; this is a fault of the tool itself, said plainly, never an abort.
            Console.Error.WriteLine($"gloam {verb ?? "run"}: stopped on a fault it did not expect: {e.GetType().Name}: {Gloam.Platform.App.OneLine.Of(e.Message)}");
            Console.Error.WriteLine(e.StackTrace);
            return Window.SessionFiles.ExitCrashed;
        }
    }
}
