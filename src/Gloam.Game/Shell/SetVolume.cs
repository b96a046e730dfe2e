using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Shell;

/// <summary>The master-volume slider: shows the stored volume when it starts, and stores and applies every change.</summary>
public sealed class SetVolume : Component
{
    public const string VolumeKey = "MusicVolume";

    [Required] public Slider slider = null!;

    protected override void OnStart()
    {
        // Tells the listeners (SetLevel) only if the stored value differs from the slider's.
        slider.value = Store.GetFloat(VolumeKey, 0.75f);
    }

    public void SetLevel(float sliderValue)
    {
        Store.SetFloat(VolumeKey, sliderValue);
        Audio.masterVolume = sliderValue;
    }
}
