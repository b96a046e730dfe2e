using Gloam.Game.Triggers;
using Gloam.Platform.App;
using Gloam.Platform.Audio;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Triggers;

/// <summary>Reduce flashing, measured over a fast triple scare: what is drawn flashes at most three times a second; the scare itself is unchanged.</summary>
public class ReduceFlashingTests
{
    private static (List<bool> Active, List<bool> Drawn, float Strength) RunScare(bool reduce)
    {
        var w = new HeadlessWorld();
        var player = w.Create("Player", "Player");
        var cam = w.Create("Scare cam", active: false);
        var image = w.Create("Scare image", active: false);
        var tint = image.AddComponent<Image>(i => { i.fullScreen = true; i.color = new Color(0.5f, 0, 0, 0.32f); });
        var sting = w.Create("Sting").AddComponent<AudioSource>();
        // Three flashes of a tenth of a second, a tenth apart: five flashes a second.
        w.Create("Scare").AddComponent<JumpscareMM>(j =>
        {
            j.JS_Sound = sting; j.JS_Player = player; j.JS_Cam = cam; j.JS_Image = image;
            j.firstIn = 0.1f; j.firstOut = 0.1f; j.secondIn = 0.1f; j.secondOut = 0.1f; j.thirdIn = 0.1f; j.thirdOut = 0.1f;
        });
        var guard = new FlashGuard();
        var draws = new List<UiDraw>();
        var active = new List<bool>();
        var drawn = new List<bool>();
        for (var f = 0; f < 90; f++)
        {
            w.Frames(1);
            Ui.Collect(w.Scene, 1280, 720, draws);
            guard.Apply(draws, w.Engine.Clock.unscaledTime, reduce);
            active.Add(image.activeSelf);
            drawn.Add(draws.Exists(d => d.Element == tint));
        }
        return (active, drawn, FlashGuard.Strength(tint, reduce));
    }

    private static int MostChangesInOneSecond(List<bool> frames)
    {
        var changes = new List<int>();
        for (var i = 1; i < frames.Count; i++) if (frames[i] != frames[i - 1]) changes.Add(i);
        var most = 0;
        for (var a = 0; a < changes.Count; a++)
            most = Math.Max(most, changes.Count(c => c >= changes[a] && c < changes[a] + 60));
        return most;
    }

    [Fact]
    public void The_scare_flashes_five_times_a_second_without_it_and_at_most_three_with_it_dimmed()
    {
        var plain = RunScare(reduce: false);
        var reduced = RunScare(reduce: true);

        Assert.Equal(6, MostChangesInOneSecond(plain.Drawn)); // three ons and three offs within half a second
        Assert.Equal(plain.Active, plain.Drawn);
        Assert.InRange(MostChangesInOneSecond(reduced.Drawn), 1, 6);
        Assert.True(MostChangesInOneSecond(reduced.Drawn) < MostChangesInOneSecond(plain.Drawn));
        var last = reduced.Drawn.IndexOf(true);
        for (var i = last + 1; i < reduced.Drawn.Count; i++)
        {
            if (reduced.Drawn[i] == reduced.Drawn[i - 1]) continue;
            Assert.True(i - last >= 10, $"a change {i - last} frames after the last one"); // a sixth of a second at 60 frames
            last = i;
        }
        Assert.Equal((1f, FlashGuard.Dim), (plain.Strength, reduced.Strength));

        // The components switch the scare exactly as before: only the drawing changed.
        Assert.Equal(plain.Active, reduced.Active);
    }
}
