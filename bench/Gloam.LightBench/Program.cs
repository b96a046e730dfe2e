/*
 * Measures how bright the game looks wherever the goal line changes, in two passes over each
 * level's recorded walkthrough. Main lets GoalChanges replay the script headless to learn the
 * frame numbers, then WithScreenshots splices screenshot steps into the same script at those
 * frames. PlayInWindow feeds the result to the real game over standard input, and Measure reads
 * the pictures it leaves. The passes meet only through frame numbers and file paths, so the window
 * must count frames as the headless run does.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gloam.Game;
using Gloam.Game.Content;
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.SceneFiles;
using Gloam.Platform.UI;

using Gloam.Testing;

namespace Gloam.LightBench;

/// <summary>
/// How much a player can see where it matters: each level's winning walkthrough (exported as an
/// input script) is played headless to find the frames where the goal line changes, then played in
/// the real window with the default look and a fresh data folder, taking a screenshot at the start
/// and at each of those frames. Each picture's mean brightness (0-255) and its share of pixels
/// brighter than 48 are measured against the floor: a mean of 20 and 8 %.
/// </summary>
public static class Program
{
    public const float MeanFloor = 20f;
    /// <summary>
    /// A fraction, not a percentage: Measure returns its share in the same 0 to 1 form, and the
    /// report multiplies by 100 for display.
    /// </summary>
    public const float ShareFloor = 0.08f;
    public const float BrightPixel = 48f;

    /// <summary>
    /// Each name serves as scene name, as prefix of the walkthrough's file name and as output
    /// folder. The --level option filters this list, so the order here holds whatever order the
    /// options came in.
    /// </summary>
    private static readonly string[] Levels =
    [
        "C1_Outskirts", "C1_SupplyRun", "C1_House", "C1_Crypt", "C1_Forest",
        "C2_Generator", "C2_BombSquad", "C2_Supplies",
        "C3_Objectives", "C3_Briefcases", "C3_Finale",
    ];

    /// <summary>
    /// Returns 0 when the measured pictures reach both floors, 1 when some fall below, and 2 for
    /// bad arguments. A missing walkthrough or picture throws instead, which ends the run before
    /// the table is written.
    /// </summary>
    public static int Main(string[] args)
    {
        string? walks = null, output = null, game = null, look = null;
        var only = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--walks": walks = args[++i]; break;
                case "--out": output = args[++i]; break;
                case "--game": game = args[++i]; break;
                case "--level": only.Add(args[++i]); break;
                case "--look": look = args[++i]; break;
                default:
                    Console.Error.WriteLine($"light bench: unknown argument '{args[i]}'");
                    return 2;
            }
        }
        if (walks == null || output == null || game == null)
        {
            Console.Error.WriteLine("usage: Gloam.LightBench --walks DIR --out DIR --game PATH/gloam.dll [--level SCENE]... [--look JSON]");
            return 2;
        }
        Directory.CreateDirectory(output);
        var library = SceneLibrary.Open(SceneLibrary.Locate() ?? throw new InvalidOperationException("no scenes folder"), new(GameAssembly.Assembly), ShippedContent.Game);
        var table = new StringBuilder();
        table.AppendLine("| level | where | mean | > 48 | |");
        table.AppendLine("|---|---|---|---|---|");
        var failures = 0;
        foreach (var level in Levels.Where(l => only.Count == 0 || only.Contains(l)))
        {
            var file = Directory.GetFiles(walks, level + ".The*.json").FirstOrDefault()
                       ?? throw new FileNotFoundException($"no winning walkthrough of {level} in {walks}");
            var script = File.ReadAllText(file);
            var shots = GoalChanges(library, level, script);
            var folder = Path.Combine(output, level);
            Directory.CreateDirectory(folder);
            // Clearing old pictures makes the existence check after the run meaningful: a picture
            // found there was written by this run, not left by an earlier one.
            foreach (var old in Directory.GetFiles(folder, "*.png")) File.Delete(old);
            var steps = WithScreenshots(script, shots.Select(s => (s.Frame, Path.Combine(folder, $"{s.Frame:D5}.png"))).ToList());
            PlayInWindow(game, level, steps, Path.Combine(folder, "window.log"), look);
            foreach (var (frame, what) in shots)
            {
                var png = Path.Combine(folder, $"{frame:D5}.png");
                if (!File.Exists(png)) throw new InvalidOperationException($"the window wrote no picture for {level} at frame {frame}; see {folder}/window.log");
                var (mean, share) = Measure(png);
                // Both floors must hold, and reaching one exactly is enough. A mean of 25 with a
                // share of 0.05 still counts as below.
                var ok = mean >= MeanFloor && share >= ShareFloor;
                if (!ok) failures++;
                var line = string.Create(CultureInfo.InvariantCulture, $"| {level} | {what} (frame {frame}) | {mean:0.0} | {share * 100:0.0} % | {(ok ? "" : "below")} |");
                table.AppendLine(line);
                Console.WriteLine(line);
            }
        }
        File.WriteAllText(Path.Combine(output, "brightness.md"), table.ToString());
        Console.WriteLine($"light bench: {failures} picture(s) below the floor (mean {MeanFloor}, {ShareFloor:P0} of pixels above {BrightPixel}); table in {Path.Combine(output, "brightness.md")}");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>The goal line: the level's texts in the goal slot, as they show.</summary>
    private static string GoalLine(Gloam.Platform.Scene.GameScene scene)
    {
        var shown = new List<string>();
        // Hidden and empty texts are skipped, so the result is an empty string while no goal
        // shows.
        foreach (var t in scene.FindComponents<Text>(includeInactive: false))
            if (t.Visible && t.text.Length > 0 && t.slot == Text.GoalSlot) shown.Add(t.text);
        return string.Join(" / ", shown);
    }

    /// <summary>Frame 1 (the start) and every frame after which the goal line reads differently, played headless.</summary>
    private static List<(long Frame, string What)> GoalChanges(SceneLibrary library, string level, string script)
    {
        var w = new HeadlessWorld(content: ShippedContent.Game);
        library.Load(w.Engine, level);
        var input = InputScript.Parse(level, Encoding.UTF8.GetBytes(script));
        input.Attach(w.Engine);
        var shots = new List<(long, string)>();
        string? before = null;
        // The frame is advanced before it is examined, so number n means the state after n frames,
        // the same count WithScreenshots keeps in its running total. The cap ends a script that
        // does not finish.
        for (long frame = 1; !input.Done && frame < 100_000; frame++)
        {
            w.Frames(1);
            // Once the walkthrough has moved on to another scene, its goal texts no longer belong
            // to this level.
            if (w.Scene.name != level) break;
            var now = GoalLine(w.Scene);
            var at = "";
            // Optional aid for finding a dark spot: the label gains the player's X and Z and the
            // camera's facing, which reads 0.00 0.00 when there is no camera controller.
            if (Environment.GetEnvironmentVariable("GLOAM_LIGHT_WHERE") == "1" && w.Scene.FindWithTag("Player") is { } player)
            {
                var f = Gloam.Platform.Kits.FirstPerson.FPCameraController.Main(w.Scene)?.transform.forward ?? default;
                at = string.Create(CultureInfo.InvariantCulture, $" at {player.transform.position.X:0.0} {player.transform.position.Z:0.0} facing {f.X:0.00} {f.Z:0.00}");
            }
            if (frame == 1) shots.Add((1, "start" + at));
            else if (now != before && now.Length > 0) shots.Add((frame, $"goal \"{Short(now)}\"{at}"));
            before = now;
        }
        return shots;
    }

    /// <summary>
    /// Longer texts become 45 characters plus three dots, 48 in all.
    /// </summary>
    private static string Short(string s) => s.Length <= 48 ? s : s[..45] + "...";

    /// <summary>The script's steps, one a line, with a screenshot step after the given numbers of frames.</summary>
    private static string WithScreenshots(string script, List<(long Frame, string Path)> shots)
    {
        var steps = JsonNode.Parse(script)!.AsArray();
        var sb = new StringBuilder();
        long done = 0;
        var next = 0;
        void Shoot()
        {
            while (next < shots.Count && shots[next].Frame == done)
                sb.Append(JsonSerializer.Serialize(new Dictionary<string, string> { ["screenshot"] = shots[next++].Path })).Append('\n');
        }
        foreach (var node in steps)
        {
            var step = node!.AsObject();
            // A step naming neither count lasts one frame, too short to be cut. A step of zero
            // frames writes nothing.
            var frames = step["frames"]?.GetValue<long>() ?? step["wait"]?.GetValue<long>() ?? 1;
            var key = step.ContainsKey("wait") ? "wait" : "frames";
            var first = true;
            while (frames > 0)
            {
                // A run is cut where a picture is due; the part after it keeps the run's input (the pointer stays put).
                var cut = next < shots.Count && shots[next].Frame > done && shots[next].Frame < done + frames ? shots[next].Frame - done : frames;
                var part = (JsonObject)step.DeepClone();
                if (step.ContainsKey("frames") || step.ContainsKey("wait")) part[key] = cut;
                if (!first) part.Remove("pointer");
                sb.Append(part.ToJsonString()).Append('\n');
                done += cut;
                frames -= cut;
                first = false;
                Shoot();
            }
        }
        return sb.ToString();
    }

    /// <summary>The real window in step mode, fed the whole script; a fresh data folder and the default look, or the look given (look.json's text).</summary>
    private static void PlayInWindow(string game, string level, string steps, string log, string? look)
    {
        var prefs = Path.Combine(Path.GetTempPath(), "gloam-light-" + Guid.NewGuid().ToString("N")[..8]);
        if (look != null)
        {
            Directory.CreateDirectory(prefs);
            File.WriteAllText(Path.Combine(prefs, "look.json"), look);
        }
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--scene", level, "--prefs", prefs, "--input", "-" }) psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        // Both outputs are drained from before the script is written; otherwise the game could
        // block on a full output pipe while this side blocks writing its input.
        var outText = p.StandardOutput.ReadToEndAsync();
        var errText = p.StandardError.ReadToEndAsync();
        p.StandardInput.Write(steps);
        // End of input tells the game that no more steps follow.
        p.StandardInput.Close();
        if (!p.WaitForExit(30 * 60 * 1000)) { p.Kill(entireProcessTree: true); throw new TimeoutException($"the window did not finish {level}"); }
        File.WriteAllText(log, outText.Result + errText.Result);
        // A leftover temporary folder should not fail the bench. The catch also covers a folder
        // that does not exist, since that exception derives from IOException.
        try { Directory.Delete(prefs, recursive: true); } catch (IOException) { }
    }

    /// <summary>Mean brightness (Rec. 601 luma, 0-255) and the share of pixels brighter than <see cref="BrightPixel"/>.</summary>
    private static (float Mean, float Share) Measure(string path)
    {
        var png = Png.Read(path);
        double sum = 0;
        long bright = 0;
        var n = png.Width * png.Height;
        for (var i = 0; i < n; i++)
        {
            // Three bytes a pixel, weighted by how bright each colour looks: full red gives about
            // 76 and counts as bright, full blue about 29 and does not.
            var l = 0.299f * png.Rgb[i * 3] + 0.587f * png.Rgb[i * 3 + 1] + 0.114f * png.Rgb[i * 3 + 2];
            sum += l;
            if (l > BrightPixel) bright++;
        }
        return ((float)(sum / n), (float)bright / n);
    }
}
