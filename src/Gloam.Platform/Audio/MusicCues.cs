using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Audio;

/// <summary>
/// How much danger the music should tell of this frame, from whatever knows (a countdown's last
/// seconds): the largest report of the frame counts, and it is forgotten a moment after the reports stop.
/// </summary>
public sealed class MusicDanger
{
    private float _level;
    private double _until;
    private readonly Engine _engine;

    private MusicDanger(Engine engine) => _engine = engine;

    public static MusicDanger For(Engine engine) => engine.Service(static e => new MusicDanger(e));

    /// <summary>0 nothing, 1 the worst: reported every frame while it lasts.</summary>
    public void Report(float level)
    {
        var now = _engine.Clock.unscaledTime;
        if (now >= _until) _level = 0f;
        _level = MathF.Max(_level, Math.Clamp(level, 0f, 1f));
        _until = now + 0.25;
    }

    public float Level => _engine.Clock.unscaledTime < _until ? _level : 0f;
}

/// <summary>
/// The level's music, layered: loops of one length that start together and stay in step, each
/// coming in as the danger rises past its share (a creature near, one chasing, a countdown running
/// out) and going again when it passes. Placed under the level's sound object, so the pause and the
/// level end silence it with the rest; the player's music level sets how loud it is.
/// </summary>
public sealed class MusicCues : Component
{
    /// <summary>The layers' looping sources (played on every activation, together), calmest first; each comes in at a higher danger than the one before.</summary>
    public List<AudioSource> layers = new();
    public float volume = 0.8f;
    public string enemyTag = "Flesh";
    /// <summary>Metres within which a creature counts as near.</summary>
    public float range = 20f;

    private float _danger, _target;
    private double _nextLook;

    /// <summary>The danger the music plays at now (0..1).</summary>
    public float Danger => _danger;

    protected internal override void OnFrame()
    {
        if (Time.unscaledTime >= _nextLook)
        {
            _nextLook = Time.unscaledTime + 0.2;
            _target = MathF.Max(Near(), MusicDanger.For(Engine).Level);
        }
        var dt = Time.unscaledDeltaTime;
        // Danger comes quickly and leaves slowly.
        var rate = _target > _danger ? 0.8f : 0.12f;
        _danger += Math.Clamp(_target - _danger, -rate * dt, rate * dt);
        for (var i = 0; i < layers.Count; i++)
        {
            if (layers[i] is not { IsAlive: true } layer) continue;
            var from = i / (layers.Count + 0.5f);
            var u = Math.Clamp((_danger - from) * (layers.Count + 0.5f), 0f, 1f);
            layer.volume = volume * u * u * (3 - 2 * u);
        }
    }

    private float Near()
    {
        var ears = Engine.Audio.Listeners;
        var here = ears.Count > 0 && ears[^1].IsAlive ? ears[^1].transform.position : transform.position;
        var best = 0f;
        var enemies = Scene.FindAllWithTag(enemyTag);
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            var close = Math.Clamp(1f - (e.transform.position - here).Length() / MathF.Max(range, 0.1f), 0f, 1f);
            if (close <= 0f) continue;
            var ai = e.GetComponent<EnemyAI>();
            var hunting = ai is { state: EnemyAI.State.Chase or EnemyAI.State.Attack };
            best = MathF.Max(best, hunting ? 0.55f + 0.45f * close : 0.45f * close);
        }
        return best;
    }
}
