namespace Gloam.Desktop.Window;

internal static class GameWindow
{
    public static int Run(string[] args)
    {
        Console.WriteLine("usage: gloam check [PATH...] | gloam run --headless --scene NAME [--frames N] [--input FILE] [--prefs DIR]");
        return 2;
    }
}
