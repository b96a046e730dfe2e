/*
 * Turns the command line into an immutable set of window options, or into one error message. Parse
 * walks the arguments once, each case drawing its value through a local function that moves the
 * shared index on, and replaces the record with a changed copy. The first wrong argument ends the
 * walk. Rules that join two options are checked only after the loop, so the options may come in
 * any order.
 */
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
    /// <summary>An input script to play, or "-" for steps read from standard input as they come.</summary>
    public string? Input { get; init; }
    /// <summary>Where to write what the player did, as an input script.</summary>
    public string? Record { get; init; }
    /// <summary>Frames per second of game time a scripted run steps at (60 unless asked): 30 shows what a slow machine's player sees.</summary>
    public int FrameRate { get; init; } = 60;

    /// <summary>
    /// Written by hand, apart from the switch in Parse: an option added or renamed there has to be
    /// changed here too.
    /// </summary>
    public const string Usage = "usage: gloam [--scene NAME] [--prefs DIR] [--frames N [--screenshot FILE.png]] [--input FILE|-] [--record FILE] [--fps N]  |  gloam --headless ... (same as gloam run --headless)";

    /// <summary>Reads the options; a wrong one gives an error naming it and no options.</summary>
    public static (WindowOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        // Starts from the property defaults, so an empty command line succeeds with them. An
        // option given twice keeps its last value.
        var o = new WindowOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the next argument and steps i past it, so the loop won't read it as an option.
            // At the end of the list, or before another "--" option, it gives null and leaves i
            // alone: in "--scene --frames 5" the scene has no value. A single "-" passes, which
            // "--input -" relies on.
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
                    // NumberStyles.None admits digits only, so "-5", "+5" and "1,000" fail, as
                    // does a number too big for an int; "0" parses and is then refused by the
                    // range test.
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
                case "--input":
                    var input = Value();
                    if (string.IsNullOrWhiteSpace(input)) return (null, "--input needs an input script file, or - for steps from standard input");
                    o = o with { Input = input };
                    break;
                case "--record":
                    var record = Value();
                    if (string.IsNullOrWhiteSpace(record)) return (null, "--record needs a file to write the input script to");
                    o = o with { Record = record };
                    break;
                case "--fps":
                    var fps = Value();
                    // Both ends are allowed: 10 and 240 pass, 9 and 241 don't.
                    if (fps == null || !int.TryParse(fps, NumberStyles.None, CultureInfo.InvariantCulture, out var rate) || rate is < 10 or > 240)
                        return (null, $"--fps needs a whole number of frames a second, 10 to 240 (got '{fps}')");
                    o = o with { FrameRate = rate };
                    break;
                default:
                    return (null, $"unknown option '{Gloam.Platform.App.OneLine.Quote(a)}'");
            }
        }
        // Compares with the default, not with whether --fps was given, so a plain "--fps 60"
        // passes here and in the --record check below.
        if (o.FrameRate != 60 && o.Input == null && o.Frames == null) return (null, "--fps sets the pace of a scripted run: give it --input FILE or --frames N");
        if (o.FrameRate != 60 && o.Record != null) return (null, "--record writes frames of 1/60 s; leave --fps out");
        if (o.Screenshot != null && o.Frames == null) return (null, "--screenshot needs --frames N (the frame to capture)");
        // Full paths are compared so that "run.txt" and "./run.txt" count as one file. "-" is left
        // out because it means standard input, not a file that could be overwritten.
        if (o.Record != null && o.Input != null && o.Input != "-" && Path.GetFullPath(o.Record) == Path.GetFullPath(o.Input))
            return (null, "--record would write over the script --input plays; give it another file");
        return (o, null);
    }
}
