using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Raylib_cs;

// The frame budget: every shipped scene's frame cost as a ratio to a fixed anchor, both drawn
// at 1280x720 in the same run (under Xvfb and software GL on the build machine).
//
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Gloam.RenderBench
//   ... -- --scenes C1_Forest,C3_Finale   only these scenes
//   ... -- --rounds 3                     anchor and scene measured three times each, medians kept
//   ... -- --anchor [--shot FILE.png]      only the anchor, printing its frame cost (and its picture)
//   ... -- --start [--rounds 9]           start to first frame, anchor and game builds interleaved (StartBench.cs)
//
// The anchor: a wall of 100 cubes filling the window, one DrawMesh each, a per-pixel Lambert
// shader with 4 point lights, 4x MSAA. Both sides time 340 frames after 60 of warm-up.
const int Warmup = 60, Timed = 340;

if (args.Contains("--anchor"))
    return args.Contains("--first-frame") ? Anchor.FirstFrame() : Anchor.Run(Warmup, Timed, args.SkipWhile(a => a != "--shot").Skip(1).FirstOrDefault());

var rounds = 1;
string[]? only = null;
string? look = null;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--scenes" && i + 1 < args.Length) only = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries);
    else if (args[i] == "--look" && i + 1 < args.Length) look = args[++i];
}

var root = FindRoot();
var scenes = only ?? ReadBuildOrder(root);
// A progress store of the bench's own, with the consent dialog closed: the menus show what a player sees.
// One per run: two benches on the machine at once must not run each other's look settings.
var prefs = Path.Combine(Path.GetTempPath(), $"gloam-renderbench-{Environment.ProcessId}");
Directory.CreateDirectory(prefs);
File.WriteAllText(Path.Combine(prefs, "progress.json"), "{ \"version\": 1, \"values\": { \"policy\": { \"int\": 1 } } }");
var self = Environment.ProcessPath!;
var selfArgs = self.EndsWith("dotnet", StringComparison.Ordinal) ? $"\"{typeof(Anchor).Assembly.Location}\" --anchor" : "--anchor";
if (args.Contains("--start"))
{
    File.Delete(Path.Combine(prefs, "look.json"));
    return StartBench.Run(root, self, selfArgs, args.Contains("--rounds") ? rounds : 9, prefs);
}
Console.Error.WriteLine("building the game (Release) ...");
if (Bench.RunQuiet("dotnet", $"build -c Release -v q -nologo \"{Path.Combine(root, "src", "Gloam.Desktop")}\"") != 0)
{
    Console.Error.WriteLine("the game did not build");
    return 1;
}
var game = Path.Combine(root, "src", "Gloam.Desktop", "bin", "Release", "net10.0", "gloam");
// The look settings the scenes run with: the defaults, or the ones given (e.g. --look '{"shadows": false}').
if (look == null) File.Delete(Path.Combine(prefs, "look.json"));
else File.WriteAllText(Path.Combine(prefs, "look.json"), look);

Console.WriteLine("Gloam frame budget: scene frame cost / anchor frame cost (limit 2.00)");
Console.WriteLine($"{Timed} frames after {Warmup} of warm-up; {rounds} pair(s) per scene, median ratio; 1280x720; {(look == null ? "default look settings" : "look " + look)}");
Console.WriteLine($"{"scene",-16} {"anchor ms",10} {"scene ms",10} {"ratio",7} {"spread",14} {"B/frame",9}");
var worst = 0.0;
foreach (var scene in scenes)
{
    // Each round is a pair run back to back; the figure is the median of the pairs' ratios,
    // so a busy moment on the machine spoils one pair, not the result.
    var a = new List<double>(); var s = new List<double>(); var ratios = new List<double>(); var bytes = 0.0;
    for (var r = 0; r < rounds; r++)
    {
        var am1 = Measure(self, selfArgs).Ms;
        var m = Measure(game, $"--scene {scene} --frames {Warmup + Timed} --prefs \"{prefs}\"");
        a.Add(am1); s.Add(m.Ms); ratios.Add(m.Ms / am1); bytes = Math.Max(bytes, m.Bytes);
    }
    var am = Bench.Median(a); var sm = Bench.Median(s);
    var ratio = Bench.Median(ratios);
    worst = Math.Max(worst, ratio);
    Console.WriteLine($"{scene,-16} {am,10:F2} {sm,10:F2} {ratio,7:F2} {$"[{ratios.Min():F2}, {ratios.Max():F2}]",14} {bytes,9:F1}");
}
Console.WriteLine($"worst ratio {worst:F2}");
return 0;

// A window that fails to open (the software GL stack is not perfectly reliable) is tried again.
static (double Ms, double Bytes) Measure(string exe, string arguments)
{
    for (var attempt = 1; ; attempt++)
    {
        try { return MeasureOnce(exe, arguments); }
        catch (InvalidOperationException) when (attempt < 3) { Console.Error.WriteLine($"retrying: {arguments}"); }
    }
}

static (double Ms, double Bytes) MeasureOnce(string exe, string arguments)
{
    var psi = new ProcessStartInfo(exe, arguments) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
    psi.Environment["GLOAM_FRAME_COST"] = $"{Warmup}";
    using var p = Process.Start(psi)!;
    var err = p.StandardError.ReadToEndAsync();
    p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    var text = err.Result;
    var m = Regex.Match(text, @"frame-cost ms=([0-9.]+) bytes=([0-9.]+)");
    if (!m.Success) throw new InvalidOperationException($"no frame cost from {exe} {arguments}:\n{text}");
    return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
}

static string FindRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Gloam.slnx"))) return d.FullName;
    throw new InvalidOperationException("run the bench from inside the Gloam repository");
}

static string[] ReadBuildOrder(string root)
{
    var text = File.ReadAllText(Path.Combine(root, "scenes", "build.json"));
    var list = Regex.Match(text, "\"scenes\"\\s*:\\s*\\[([^\\]]*)\\]").Groups[1].Value;
    return Regex.Matches(list, "\"([^\"]+)\"").Select(m => m.Groups[1].Value).ToArray();
}

/// <summary>The fixed yardstick every scene is measured against.</summary>
internal static unsafe class Anchor
{
    private const string Vs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPos;
        out vec3 fragNormal;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(mat3(matModel) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fs = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightPos[4];
        uniform vec3 lightColor[4];
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 sum = vec3(0.08);
            for (int i = 0; i < 4; i++) {
                vec3 d = lightPos[i] - fragPos;
                float dist = length(d);
                sum += lightColor[i] * max(dot(n, d / dist), 0.0) / (1.0 + 0.05 * dist * dist);
            }
            finalColor = vec4(colDiffuse.rgb * sum, 1.0);
        }
        """;

    /// <summary>The start bench's anchor: the window, the audio device, the wall's resources and one presented frame.</summary>
    public static int FirstFrame()
    {
        if (Open() is { } fault) return fault;
        Raylib.InitAudioDevice();
        var (mesh, material, cam, models) = Make();
        DrawWall(mesh, material, cam, models);
        Raylib.EndDrawing();
        Console.Error.WriteLine("first-frame");
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
        return 0;
    }

    private static int? Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "anchor");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no display"); return 3; }
        return null;
    }

    private static void DrawWall(Mesh mesh, Material material, Camera3D cam, Matrix4x4[] models)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginMode3D(cam);
        for (var i = 0; i < models.Length; i++) Raylib.DrawMesh(mesh, material, models[i]);
        Raylib.EndMode3D();
    }

    private static (Mesh, Material, Camera3D, Matrix4x4[]) Make()
    {
        var shader = Raylib.LoadShaderFromMemory(Vs, Fs);
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
        var lightPos = new[] { new Vector3(-10, 5, 5), new Vector3(10, 5, 5), new Vector3(-10, -5, 5), new Vector3(10, -5, 5) };
        var lightColor = new[] { new Vector3(1, 0.9f, 0.8f), new Vector3(0.6f, 0.7f, 1), new Vector3(0.9f, 0.5f, 0.4f), new Vector3(0.5f, 0.9f, 0.6f) };
        Raylib.SetShaderValueV(shader, Raylib.GetShaderLocation(shader, "lightPos"), lightPos, ShaderUniformDataType.Vec3, 4);
        Raylib.SetShaderValueV(shader, Raylib.GetShaderLocation(shader, "lightColor"), lightColor, ShaderUniformDataType.Vec3, 4);
        var mesh = Raylib.GenMeshCube(1, 1, 1);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(200, 190, 180, 255);
        // 10 rows of 10 cubes, 1.62 m apart in height and 3.48 m across, seen from 19.2 m with a 45 degree lens: the wall fills the frame.
        var cam = new Camera3D(new Vector3(0, 0, 19.2f), Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective);
        var models = new Matrix4x4[100];
        for (var y = 0; y < 10; y++)
            for (var x = 0; x < 10; x++)
            {
                var m = Matrix4x4.CreateScale(3.4f, 1.56f, 1.6f) *
                        Matrix4x4.CreateTranslation((x - 4.5f) * 3.48f, (y - 4.5f) * 1.62f, 0);
                models[y * 10 + x] = Matrix4x4.Transpose(m);
            }
        return (mesh, material, cam, models);
    }

    public static int Run(int warmup, int timed, string? shot)
    {
        if (Open() is { } fault) return fault;
        var (mesh, material, cam, models) = Make();
        var clock = new Stopwatch();
        for (var f = 0; f < warmup + timed; f++)
        {
            if (f == warmup) clock.Start();
            DrawWall(mesh, material, cam, models);
            if (shot != null && f == warmup + timed - 1) { clock.Stop(); Raylib.TakeScreenshot(shot); }
            Raylib.EndDrawing();
        }
        clock.Stop();
        Console.Error.WriteLine(FormattableString.Invariant($"frame-cost ms={clock.Elapsed.TotalMilliseconds / timed:F3} bytes=0 allocating-frames=0 of {timed}"));
        Raylib.CloseWindow();
        return 0;
    }
}
