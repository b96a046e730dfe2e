using Gloam.Platform.Scene;

namespace Gloam.Game.Shell;

/// <summary>Sets the master volume for whoever calls it; nothing is stored.</summary>
public sealed class VolumeValueChange : Component
{
    public void SetVolume(float vol) => Audio.masterVolume = vol;
}
