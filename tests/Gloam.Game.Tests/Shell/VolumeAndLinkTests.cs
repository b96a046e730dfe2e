/*
 * Checks how the volume slider, the stored MusicVolume value and the master volume stay in step,
 * and which pages the link buttons open. A slider notifies SetVolume only when its value really
 * changes, and that notification is what applies and stores the volume. The tests therefore hinge
 * on whether the stored value equals the one the slider already has.
 */
using Gloam.Game.Shell;
using Gloam.Platform.App;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Shell;

public class VolumeAndLinkTests
{
    /// <summary>
    /// Sets m_Value while the slider is being created, before the listener is attached, so the
    /// scene's value triggers nothing. No frame runs here, leaving callers to decide when SetVolume
    /// starts.
    /// </summary>
    private static (Slider slider, SetVolume vol) Slider(HeadlessWorld w, float sceneValue)
    {
        var holder = w.Create("Volume");
        var vol = holder.AddComponent<SetVolume>();
        var slider = w.Create("Slider").AddComponent<Slider>(s => s.m_Value = sceneValue);
        slider.onValueChanged.Add(vol, "SetLevel", EventArgKind.Dynamic);
        vol.slider = slider;
        return (slider, vol);
    }

    /// <summary>
    /// With nothing stored and a scene value of 1, the slider moves to 0.75, which notifies, stores
    /// and applies it. With 0.5 on both sides nothing moves, so the master volume keeps the 1 set
    /// by the menu although 0.5 is shown.
    /// </summary>
    [Theory]
    [InlineData(null, 1f, 0.75f, 0.75f, true)]   // nothing stored: 0.75 shown, stored and applied
    [InlineData(0.3f, 1f, 0.3f, 0.3f, true)]     // stored value differs from the scene's
    [InlineData(0.5f, 0.5f, 0.5f, 1f, false)]   // equal: no notification, the menu's 1 stays
    [InlineData(0.75f, 0.75f, 0.75f, 1f, false)]
    public void The_slider_shows_the_stored_volume_when_it_starts(float? stored, float sceneValue, float shown, float master, bool written)
    {
        var w = new HeadlessWorld();
        if (stored is { } s) w.Store.SetFloat("MusicVolume", s);
        w.Create("Menu").AddComponent<MainMenuTarnix>();
        var (slider, _) = Slider(w, sceneValue);
        // Before the first frame the stored value has had no effect yet.
        Assert.Equal(1f, w.Engine.Audio.masterVolume);
        w.Frames(1);
        Assert.Equal(shown, slider.value);
        Assert.Equal(master, w.Engine.Audio.masterVolume);
        // The key exists if the slider wrote it or the test seeded it beforehand.
        Assert.Equal(written || stored != null, w.Store.HasKey("MusicVolume"));
        if (written) Assert.Equal(shown, w.Store.GetFloat("MusicVolume", -1));
    }

    [Fact]
    public void Moving_the_slider_applies_and_stores_only_real_changes()
    {
        var w = new HeadlessWorld();
        var (slider, _) = Slider(w, 1f);
        w.Frames(1);
        Assert.Equal(0.75f, w.Engine.Audio.masterVolume);

        // The default of -1 lies outside the slider's range, so a stored 0 cannot be confused with
        // a missing key.
        slider.value = 0f;
        Assert.Equal(0f, w.Engine.Audio.masterVolume);
        Assert.Equal(0f, w.Store.GetFloat("MusicVolume", -1));

        w.Engine.Audio.masterVolume = 0.9f; // someone else set it
        slider.value = 0f;                  // not a change: no notification
        Assert.Equal(0.9f, w.Engine.Audio.masterVolume);

        slider.value = 7f;                  // clamped to the range
        Assert.Equal(1f, slider.value);
        Assert.Equal(1f, w.Engine.Audio.masterVolume);
        Assert.Equal(1f, w.Store.GetFloat("MusicVolume", -1));
    }

    /// <summary>
    /// VolumeValueChange touches only the master volume, so its 0.9 lasts until a slider starts.
    /// The scene value 1 differs from the stored 0.4, so that start notifies and applies 0.4.
    /// </summary>
    [Fact]
    public void The_plain_volume_setter_does_not_store_and_the_next_slider_start_brings_the_stored_value_back()
    {
        var w = new HeadlessWorld();
        w.Store.SetFloat("MusicVolume", 0.4f);
        w.Create("V").AddComponent<VolumeValueChange>().SetVolume(0.9f);
        Assert.Equal(0.9f, w.Engine.Audio.masterVolume);
        Assert.Equal(0.4f, w.Store.GetFloat("MusicVolume", -1));
        Slider(w, 1f);
        w.Frames(1);
        Assert.Equal(0.4f, w.Engine.Audio.masterVolume);
    }

    /// <summary>
    /// The fault is recorded during the frame and not thrown to the caller, and the 0.75 default is
    /// not stored either.
    /// </summary>
    [Fact]
    public void A_missing_slider_is_a_level_data_error_and_changes_nothing()
    {
        var w = new HeadlessWorld();
        w.Create("Volume").AddComponent<SetVolume>();
        w.Frames(1);
        Assert.Contains(w.Engine.Faults, f => f.Component == nameof(SetVolume) && f.IsLevelData);
        Assert.False(w.Store.HasKey("MusicVolume"));
    }

    /// <summary>
    /// The privacy button adds a fixed path to the first host, while the other opens the root of
    /// the second; both are built as https addresses from bare host names.
    /// </summary>
    [Fact]
    public void The_link_buttons_open_the_configured_pages()
    {
        var w = new HeadlessWorld(settings: new GameSettings { SiteHost = "a.example.com", SecondSiteHost = "b.example.com" });
        w.Create("P").AddComponent<PrivacyPolicy>().OpenLink();
        w.Create("M").AddComponent<MoreGames>().OpenLink();
        Assert.Equal(new[] { "https://a.example.com/apps-privacy-policy/", "https://b.example.com/" }, w.App.Opened);
        Assert.Empty(w.App.Refused);
    }
}
