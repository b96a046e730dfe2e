using Gloam.Platform.Scene;

namespace Gloam.Platform.Audio;

/// <summary>
/// Music that knows where the danger is: a low drone that swells and climbs as the nearest
/// enemy ("Flesh") comes within <see cref="range"/>. Placed on the level's sound object, so
/// the pause and the level end silence it with the rest of the level's music.
/// </summary>
public sealed class ThreatDrone : Component
{
    public string enemyTag = "Flesh";
    public float range = 18f;
    public AudioClip? clip = AudioClip.Named("threat_drone");
    public float maxVolume = 0.55f;

    private AudioSource? _drone;
    private double _nextLook;
    private float _closeness, _target;

    /// <summary>0 with no enemy in range, 1 with one at arm's length; what the drone plays at now.</summary>
    public float Closeness => _closeness;

    protected internal override void OnStart()
    {
        var go = Scene.CreateObject("Threat drone", gameObject);
        // Plays on every activation of the level's sound object (a resumed pause brings it back).
        _drone = go.AddComponent<AudioSource>(s => { s.clip = clip; s.loop = true; s.volume = 0f; s.playOnAwake = true; });
    }

    protected internal override void OnFrame()
    {
        if (_drone is not { IsAlive: true }) return;
        // Enemies move at walking pace: a few looks a second are plenty.
        if (Time.unscaledTime >= _nextLook)
        {
            _nextLook = Time.unscaledTime + 0.2;
            _target = Nearest();
        }
        var dt = Time.unscaledDeltaTime;
        var rate = _target > _closeness ? 0.6f : 0.25f;
        _closeness += Math.Clamp(_target - _closeness, -rate * dt, rate * dt);
        _drone.volume = maxVolume * _closeness * MathF.Sqrt(_closeness);
        _drone.pitch = 0.85f + 0.3f * _closeness;
    }

    private float Nearest()
    {
        var ears = Engine.Audio.Listeners;
        var here = ears.Count > 0 && ears[^1].IsAlive ? ears[^1].transform.position : transform.position;
        var best = 0f;
        var enemies = Scene.FindAllWithTag(enemyTag);
        for (var i = 0; i < enemies.Count; i++)
        {
            var d = (enemies[i].transform.position - here).Length();
            best = MathF.Max(best, Math.Clamp(1f - d / MathF.Max(range, 0.1f), 0f, 1f));
        }
        return best;
    }
}
