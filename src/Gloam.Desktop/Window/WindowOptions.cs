using System.Globalization;

namespace Gloam.Desktop.Window;

/// <summary>The window's command line: where to start, where progress lives, and a scripted screenshot run.</summary>
internal sealed record WindowOptions
{
    public const string DefaultScene = "level0";

    public string Scene { get; init; } = DefaultScene;
    public string? PrefsDir { get; init; }
    /// <summary>Frames to run before writing <see cref="Screenshot"/> and quitting; null plays until closed.</summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }

    public const string Usage = "usage: gloam [--scene NAME] [--prefs DIR] [--frames N [--screenshot FILE.png]]  |  gloam --headless ... (same as gloam run --headless)";

    /// <summary>Reads the options; a wrong one gives an error naming it and no options.</summary>
    public static (WindowOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new WindowOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--scene":
                    var scene = Value();
                    if (string.IsNullOrWhiteSpace(scene)) return (null, "--scene needs a scene name");
                    o = o with { Scene = scene };
                    break;
                case "--prefs":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) return (null, "--prefs needs a folder");
                    o = o with { PrefsDir = dir };
                    break;
                case "--frames":
                    var n = Value();
                    if (n == null || !int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        return (null, $"--frames needs a whole number of frames, 1 or more (got '{Gloam.Platform.App.OneLine.Quote(n ?? "")}')");
                    o = o with { Frames = frames };
                    break;
                case "--screenshot":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file)) return (null, "--screenshot needs a file name");
                    if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return (null, $"--screenshot writes PNG files; give a name ending in .png (got '{Gloam.Platform.App.OneLine.Quote(file)}')");
                    o = o with { Screenshot = file };
                    break;
                default:
                    return (null, $"unknown option '{Gloam.Platform.App.OneLine.Quote(a)}'");
            }
        }
        if (o.Screenshot != null && o.Frames == null) return (null, "--screenshot needs --frames N (the frame to capture)");
        return (o, null);
    }
}
