using System.Diagnostics;
using Gloam.Platform.Storage;
using Xunit.Abstractions;

namespace Gloam.Desktop.Tests.Smoke;

/// <summary>
/// The pause menu in the window, as a player meets it: Escape, and a click at once without moving
/// the mouse. The pointer sits on the focused Resume, so the click resumes the level; it used to
/// press Replay, whose top edge is the middle of the window where the unlock left the pointer.
/// The pause's title is read off the screen: its bright letters are there while paused.
/// </summary>
[Collection(WindowSmokeTests.OneWindowAtATime)]
public sealed class PauseClickWindowTests(ITestOutputHelper output) : IDisposable
{
    private const ulong Escape = 0xff1b;
    /// <summary>The box round the pause's title ("PAUSED", a quarter of the way down).</summary>
    private const int TitleX = 540, TitleY = 140, TitleBox = 70;

    private readonly string _temp = Path.Combine(Path.GetTempPath(), "gloam-pause-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [VirtualDisplayFact]
    public void A_click_right_after_pausing_resumes_the_level()
    {
        GameProcess.RequireVirtualDisplay();
        var prefs = Path.Combine(_temp, "prefs");
        using (var store = new FileProgressStore(prefs, new Gloam.Platform.App.Log())) { store.SetInt("policy", 1); store.Flush(); }
        File.WriteAllText(Path.Combine(prefs, "look.json"), """{ "calibrated": true, "crosshair": "off", "frameCap": 30 }""");

        using var display = GameProcess.VirtualDisplay.Start("");
        var started = new TaskCompletionSource();
        var loads = 0;
        using var game = GameProcess.StartPlaying(display, "C1_House", prefs, line =>
        {
            output.WriteLine(line);
            if (line.Contains("Scene loaded: C1_House", StringComparison.Ordinal)) { Interlocked.Increment(ref loads); started.TrySetResult(); }
        });
        try
        {
            Assert.True(started.Task.Wait(TimeSpan.FromSeconds(120)), "the level did not start within 120 s");
            using var hand = new FakePointer(display.Name);
            Thread.Sleep(2500);
            var playing = Bright(hand);
            // Sooner and later within the second after the pause comes up.
            int[] delays = [250, 120, 500];
            for (var round = 0; round < delays.Length; round++)
            {
                hand.Key(Escape);
                Thread.Sleep(delays[round]);
                var paused = Bright(hand);
                output.WriteLine($"round {round + 1}: {playing} bright pixels in the title's box in play, {paused} paused");
                // The lit house may be brighter or darker than the pause's panel there: the box must change.
                Assert.True(Math.Abs(paused - playing) > 40, "the pause's title did not come up");
                hand.Click();
                Thread.Sleep(900);
                var after = Bright(hand);
                output.WriteLine($"round {round + 1}: {after} after the click");
                Assert.True(Math.Abs(after - playing) < Math.Abs(paused - playing) / 2, "the click right after pausing did not resume the level");
                Assert.Equal(1, Volatile.Read(ref loads));
            }
        }
        finally
        {
            if (!game.HasExited) { game.Kill(entireProcessTree: true); game.WaitForExit(10_000); }
        }
    }

    private static int Bright(FakePointer hand) => hand.Luma(TitleX, TitleY, TitleBox).Count(l => l > 120);
}
