namespace Gloam.Desktop.Tests.Smoke;

/// <summary>Runs alone, so its window never starts beside another test's virtual display.</summary>
[CollectionDefinition(nameof(SilentAudioTests), DisableParallelization = true)]
public sealed class SilentAudioRunsAlone { }

/// <summary>A machine without speakers still plays the game, and is told so once.</summary>
[Collection(nameof(SilentAudioTests))]
public sealed class SilentAudioTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public SilentAudioTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    [VirtualDisplayFact]
    public void Without_an_audio_device_the_window_plays_a_level_silently_and_says_so_once()
    {
        GameProcess.RequireVirtualDisplay();
        var prefs = Path.Combine(Path.GetTempPath(), "gloam-silent-" + Guid.NewGuid().ToString("N"));
        // An empty sound server and ALSA with no card: no device, whatever this machine has.
        GameProcess.Result Launch() => GameProcess.Run(new[] { "--scene", "C1_House", "--frames", "90", "--prefs", prefs }, underVirtualDisplay: true,
            edit: p => { p.Environment["ALSA_CONFIG_PATH"] = "/dev/null"; p.Environment["PULSE_SERVER"] = "unix:/nonexistent"; });
        var r = Launch();
        // The virtual display's window layer sometimes dies natively at start-up on this kind of machine,
        // before any of our code runs; that is not what this test is about, so it gets two more tries.
        for (var tries = 0; r.ExitCode == 139 && tries < 2; tries++)
        {
            _out.WriteLine("the window died natively at start-up (exit 139); trying again");
            r = Launch();
        }
        try { Directory.Delete(prefs, true); } catch (IOException) { }
        var said = (r.Stdout + r.Stderr).Split('\n').Count(l => l.Contains("the game runs silently", StringComparison.Ordinal));
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal(1, said);
    }
}
