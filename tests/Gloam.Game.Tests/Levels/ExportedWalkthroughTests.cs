using System.Reflection;
using System.Text;
using Gloam.Platform.Input;

namespace Gloam.Game.Tests.Levels;

/// <summary>
/// Every traced walkthrough, written down as an input script while it plays, plays back from the
/// same scene to the same trace: the script is what a tester or the window can replay
/// (<c>gloam --scene SCENE --input FILE</c>). With <see cref="ExportVariable"/> set to a folder the
/// scripts are kept there as <c>SCENE.TEST.json</c>:
/// <c>GLOAM_EXPORT_WALKTHROUGHS=/tmp/walks dotnet test tests/Gloam.Game.Tests --filter ExportedWalkthroughTests</c>.
/// </summary>
public class ExportedWalkthroughTests
{
    public const string ExportVariable = "GLOAM_EXPORT_WALKTHROUGHS";

    /// <summary>Walkthroughs that set the world up in code before they play (the player set down elsewhere): no script can do that.</summary>
    private static readonly HashSet<string> SetUpInCode =
    [
        "C2_SuppliesTests.Leaving_the_food_supply_for_six_seconds_fails_the_mission",
        "C3_ObjectivesTests.The_strongbox_stays_locked_while_the_walker_lives",
    ];

    /// <summary>The traced walkthroughs of the levels, by their traces' names (class.test).</summary>
    public static TheoryData<string> Walkthroughs()
    {
        var data = new TheoryData<string>();
        foreach (var type in typeof(ExportedWalkthroughTests).Assembly.GetTypes().Where(t => t.Namespace == typeof(ExportedWalkthroughTests).Namespace && t.Name.StartsWith('C')))
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (File.Exists(Path.Combine(TraceFolder, $"{type.Name}.{m.Name}.trace")) && !SetUpInCode.Contains($"{type.Name}.{m.Name}"))
                    data.Add($"{type.Name}.{m.Name}");
        return data;
    }

    /// <summary>Where a walkthrough's notes go when it is played from here: nowhere.</summary>
    private sealed class Unheard : Xunit.Abstractions.ITestOutputHelper
    {
        public void WriteLine(string message) { }
        public void WriteLine(string format, params object[] args) { }
    }

    private static string TraceFolder =>
        Path.Combine(ShippedScenes.Library().Folder, "..", "tests", "Gloam.Game.Tests", "Levels", "traces");

    [Theory, MemberData(nameof(Walkthroughs))]
    public void The_walkthrough_written_down_as_an_input_script_plays_back_to_the_same_trace(string walkthrough)
    {
        var (typeName, method) = (walkthrough[..walkthrough.IndexOf('.')], walkthrough[(walkthrough.IndexOf('.') + 1)..]);
        var type = typeof(ExportedWalkthroughTests).Assembly.GetType($"{typeof(ExportedWalkthroughTests).Namespace}.{typeName}")!;
        var test = type.GetConstructor(Type.EmptyTypes) is { } plain ? plain.Invoke(null)
            : Activator.CreateInstance(type, new object?[] { new Unheard() });
        try { type.GetMethod(method)!.Invoke(test, null); }
        catch (TargetInvocationException e) when (e.InnerException != null) { throw e.InnerException; }

        var played = GoldenTrace.Last!;
        var script = played.Input!.ToScript();
        if (Environment.GetEnvironmentVariable(ExportVariable) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, $"{played.StartScene}.{method}.json"), script);
        }

        var w = GoldenTrace.World();
        var replayed = GoldenTrace.Last!;
        ShippedScenes.Library().Load(w.Engine, played.StartScene!);
        var input = InputScript.Parse(walkthrough, Encoding.UTF8.GetBytes(script));
        input.Attach(w.Engine);
        for (var i = 0; i < played.Input.FrameCount; i++) w.Frames(1);

        Assert.True(input.Done, $"{input.StepsPlayed} of {input.StepCount} steps played");
        for (var i = 0; i < Math.Max(played.Lines.Count, replayed.Lines.Count); i++)
        {
            var kept = i < played.Lines.Count ? played.Lines[i] : "(end of trace)";
            var again = i < replayed.Lines.Count ? replayed.Lines[i] : "(end of trace)";
            Assert.True(kept == again, $"the played-back script differs at line {i + 1} of the trace:\n  walked: {kept}\n  script: {again}");
        }
    }
}
