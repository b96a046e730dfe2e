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
//   ... -- --looks                        every scene in each option of the high look, side by side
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
// The looks the scenes run with: the defaults, the one given (e.g. --look '{"shadows": false}'), or with
// --looks every option of the high look, each against the same round's anchor. Each look keeps a store of its own.
var looks = args.Contains("--looks")
    ? new (string Name, string? Json)[]
    {
        ("default", null), ("shadows", "{\"shadows\": true}"), ("edge filter", "{\"edgeFilter\": true}"),
        ("MSAA", "{\"msaa\": true}"), ("shadows+filter", "{\"shadows\": true, \"edgeFilter\": true}"),
    }
    : [(look == null ? "default" : "look", look)];
var stores = looks.Select((l, i) =>
{
    var dir = i == 0 ? prefs : prefs + "-" + i.ToString(CultureInfo.InvariantCulture);
    Directory.CreateDirectory(dir);
    if (dir != prefs) File.Copy(Path.Combine(prefs, "progress.json"), Path.Combine(dir, "progress.json"), overwrite: true);
    if (l.Json == null) File.Delete(Path.Combine(dir, "look.json"));
    else File.WriteAllText(Path.Combine(dir, "look.json"), l.Json);
    return dir;
}).ToArray();

Console.WriteLine("Gloam frame budget: scene frame cost / anchor frame cost (limit 2.00)");
Console.WriteLine($"{Timed} frames after {Warmup} of warm-up; {rounds} round(s) per scene, median ratio [lowest, highest]; 1280x720");
Console.WriteLine("looks: " + string.Join("; ", looks.Select(l => $"{l.Name} = {l.Json ?? "the defaults"}")));
Console.WriteLine($"{"scene",-16} {"anchor ms",10} " + string.Join(" ", looks.Select(l => $"{l.Name,22}")) + $" {"B/frame",9}");
var worst = new double[looks.Length];
foreach (var scene in scenes)
{
    // Each round runs the anchor, then every look in turn (the order reversed every other round);
    // the figure is the median of the rounds' ratios, so a busy moment spoils one round, not the result.
    var a = new List<double>(); var ratios = looks.Select(_ => new List<double>()).ToArray(); var bytes = 0.0;
    for (var r = 0; r < rounds; r++)
    {
        var am1 = Measure(self, selfArgs).Ms;
        a.Add(am1);
        var order = Enumerable.Range(0, looks.Length);
        foreach (var k in r % 2 == 0 ? order : order.Reverse())
        {
            var m = Measure(game, $"--scene {scene} --frames {Warmup + Timed} --prefs \"{stores[k]}\"");
            ratios[k].Add(m.Ms / am1); bytes = Math.Max(bytes, m.Bytes);
        }
    }
    var cells = ratios.Select((rs, k) =>
    {
        var ratio = Bench.Median(rs);
        worst[k] = Math.Max(worst[k], ratio);
        return $"{$"{ratio:F2} [{rs.Min():F2}, {rs.Max():F2}]",22}";
    });
    Console.WriteLine($"{scene,-16} {Bench.Median(a),10:F2} " + string.Join(" ", cells) + $" {bytes,9:F1}");
}
for (var k = 0; k < looks.Length; k++) Console.WriteLine($"worst ratio, {looks[k].Name}: {worst[k]:F2}");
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
