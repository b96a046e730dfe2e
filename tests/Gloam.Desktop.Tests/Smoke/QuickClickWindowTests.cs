using System.Diagnostics;
using Gloam.Platform.Storage;
using Xunit.Abstractions;

namespace Gloam.Desktop.Tests.Smoke;

/// <summary>
/// Clicks shorter than a frame during play, in the window at 30 frames a second: each one fires the
/// pistol. A shot leaves a bullet mark where the view's middle meets the wall, so the shots are
/// counted on the screen: the house's wall is read before and after each click.
/// </summary>
[Collection(WindowSmokeTests.OneWindowAtATime)]
public sealed class QuickClickWindowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>The square read in the middle of the view, and the darkened pixels in it that are a bullet mark.</summary>
    private const int Box = 48, Mark = 20;

    /// <summary>Milliseconds from a click to reading the wall: the sparks die down, the mark stays.</summary>
    private const int AfterShot = 600;

    /// <summary>Turns right before each click: off the door onto the wall, past the light switch, along the wall (the door and the switch take no marks).</summary>
    private static readonly int[] Turns = [60, 50, 25];
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "gloam-clicks-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [VirtualDisplayFact]
    public void Every_click_shorter_than_a_frame_fires_once_during_play()
    {
        GameProcess.RequireVirtualDisplay();
        var prefs = Path.Combine(_temp, "prefs");
        using (var store = new FileProgressStore(prefs, new Gloam.Platform.App.Log())) { store.SetInt("policy", 1); store.Flush(); }
        // No aim mark over the middle of the view, and the frame rate the report was made at.
        File.WriteAllText(Path.Combine(prefs, "look.json"), """{ "calibrated": true, "crosshair": "off", "frameCap": 30 }""");

        using var display = GameProcess.VirtualDisplay.Start("");
        var started = new TaskCompletionSource();
        using var game = GameProcess.StartPlaying(display, "C1_House", prefs, line =>
        {
            output.WriteLine(line);
            if (line.Contains("Scene loaded: C1_House", StringComparison.Ordinal)) started.TrySetResult();
        });
        try
        {
            Assert.True(started.Task.Wait(TimeSpan.FromSeconds(120)), "the level did not start within 120 s");
            using var hand = new FakePointer(display.Name);
            int x = 640 - Box / 2, y = 360 - Box / 2;
            // The level's first frames lock the cursor and drop the motion that comes with it.
            Thread.Sleep(2000);
            Still(hand, x, y);
            var fired = 0;
            for (var i = 0; i < Turns.Length; i++)
            {
                // A fresh piece of wall for each shot: the player turns right, and the view settles.
                hand.Move(Turns[i], 0);
                var before = Still(hand, x, y);
                // The same wait without a click darkens nothing: what the click leaves is its shot.
                Thread.Sleep(AfterShot);
                var quiet = Darkened(before, hand.Luma(x, y, Box));
                hand.Click();
                Thread.Sleep(AfterShot);
                var marked = Darkened(before, hand.Luma(x, y, Box));
                output.WriteLine($"click {i + 1}: {marked} pixels of the middle of the view darker after it, {quiet} before it");
                Assert.True(quiet < Mark, $"the middle of the view darkened without a click ({quiet} pixels): the view does not hold still");
                if (marked >= Mark) fired++;
                Assert.False(game.HasExited, "the game ended during the clicks");
            }
            Assert.True(fired == Turns.Length, $"{fired} of {Turns.Length} clicks shorter than a frame fired the pistol");
        }
        finally
        {
            if (!game.HasExited) { game.Kill(entireProcessTree: true); game.WaitForExit(10_000); }
        }
    }

    /// <summary>The middle of the view once it holds still (the look eases into a turn over a few frames).</summary>
    private static byte[] Still(FakePointer hand, int x, int y)
    {
        var last = hand.Luma(x, y, Box);
        for (var tries = 0; tries < 40; tries++)
        {
            Thread.Sleep(400);
            var now = hand.Luma(x, y, Box);
            if (Changed(last, now) < 10 && tries >= 2) return now;
            last = now;
        }
        throw new Xunit.Sdk.XunitException("the view never held still after a turn");
    }

    private static int Changed(byte[] a, byte[] b) => a.Zip(b).Count(p => Math.Abs(p.First - p.Second) > 25);

    private static int Darkened(byte[] before, byte[] after) => before.Zip(after).Count(p => p.First - p.Second > 20);
}
