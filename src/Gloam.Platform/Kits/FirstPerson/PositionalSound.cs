using System.Numerics;
using Gloam.Platform.Audio;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Kits.FirstPerson;

/// <summary>
/// The kit's positional sound player: plays a clip once at a world position from a pooled
/// sound object, so the sound outlives whoever started it (an item destroyed at once).
/// </summary>
public static class PositionalSound
{
    /// <summary>Plays <paramref name="clip"/> once at <paramref name="position"/>. An empty clip is a level-data error.</summary>
    public static AudioSource Play(Engine engine, AudioClip? clip, Vector3 position, float volume = 1f, float spatialBlend = 1f,
        float pitch = 1f, float minDistance = 1f, float maxDistance = 500f)
    {
        if (clip == null) throw new MissingReferenceException("no sound was set");
        var pool = ObjectPool.For(engine.ActiveScene);
        var sound = pool.GetSound();
        var go = sound.gameObject;
        go.transform.position = position;
        var source = go.GetComponent<AudioSource>()!;
        source.clip = clip;
        source.volume = volume;
        source.spatialBlend = spatialBlend;
        source.maxDistance = maxDistance;
        source.loop = false;
        source.pitch = pitch;
        source.minDistance = minDistance;
        sound.pitch = pitch;
        sound.minDistance = minDistance;
        go.SetActive(true);
        source.Play();
        var p = pitch > 0.01f ? pitch : 1f;
        sound.FreeAt = engine.Clock.unscaledTime + Math.Max(engine.Audio.LengthOf(clip) / p, 0.05f);
        return source;
    }
}
