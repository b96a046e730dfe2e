using Gloam.Platform.App;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Shell;

/// <summary>
/// The options panel, opened from the main menu or the pause menu: mouse sensitivity, invert-Y
/// and fullscreen. They are kept in the look settings, not the progress store; the window turns
/// them into the look's axis values and the window mode. The volume slider on the same panel is
/// a <see cref="SetVolume"/> of its own.
/// </summary>
[SwitchesOffWithoutRequired]
public sealed class OptionsMenu : Component
{
    [Required] public GameObject optionsPanel = null!;
    [Required] public Slider sensitivitySlider = null!;
    [Required] public Button invertYButton = null!;
    [Required] public Button fullscreenButton = null!;
    /// <summary>The panel the options open over (the pause panel), or none: when it goes, the options go with it.</summary>
    public GameObject? hostPanel;

    private LookSettings Look => LookSettings.For(Engine);

    protected override void OnStart()
    {
        sensitivitySlider.SetValueWithoutNotify(LookOptions.Sensitivity.ToSlider(Look.sensitivity));
        ShowValues();
    }

    protected override void OnFrame()
    {
        // Escape resumes the level from the options too; they do not stay on screen over the play.
        if (hostPanel != null && optionsPanel.activeSelf && !hostPanel.activeInHierarchy) CloseOptions();
    }

    public void OpenOptions()
    {
        optionsPanel.SetActive(true);
        sensitivitySlider.SetValueWithoutNotify(LookOptions.Sensitivity.ToSlider(Look.sensitivity));
        ShowValues();
        GetComponent<OptionsPages>()?.Opened();
    }

    public void CloseOptions()
    {
        optionsPanel.SetActive(false);
        Look.Flush();
    }

    /// <summary>Bound to the sensitivity slider's changes; the slider runs over the powers of ten of the sensitivity.</summary>
    public void SetSensitivity(float value) => Look.sensitivity = LookOptions.Sensitivity.FromSlider(value);

    public void ToggleInvertY()
    {
        Look.invertY = !Look.invertY;
        ShowValues();
    }

    public void ToggleFullscreen()
    {
        Look.fullscreen = !Look.fullscreen;
        ShowValues();
    }

    private void ShowValues()
    {
        invertYButton.label = "Invert Y: " + (Look.invertY ? "On" : "Off");
        fullscreenButton.label = "Fullscreen: " + (Look.fullscreen ? "On" : "Off");
    }
}
