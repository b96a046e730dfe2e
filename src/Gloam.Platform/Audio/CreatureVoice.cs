using System.Numerics;
using Gloam.Platform.Animation;
using Gloam.Platform.Audio.Synth;
using Gloam.Platform.Content;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Audio;

/// <summary>
/// A creature's voice: the sounds named <c>{voice}_idle</c>, <c>_alert</c>, <c>_attack</c>,
/// <c>_hurt</c> and <c>_death</c> in the game's sound book. The voice is its kind's (the kind of its
/// <see cref="Figure"/>) unless the placement names another. When it starts it hands the last four
/// to the creature's own behaviour and health, with the word its kind's cry is captioned with;
/// while the creature lives it groans to itself now and then.
/// </summary>
public sealed class CreatureVoice : Component
{
    /// <summary>The voice's name; empty: the voice of the creature's kind.</summary>
    public string voice = "";
    /// <summary>Mean seconds between two idle groans.</summary>
    public float idleEvery = 7f;
    public float idleVolume = 0.7f;
    /// <summary>Height of the mouth above the creature's feet.</summary>
    public float mouthHeight = 1.5f;

    private AudioClip? _idle;
    private string? _voice;
    private SoundLibrary _sounds = SoundLibrary.Empty;
    private EnemyHealth? _health;
    private double _nextIdle;
    // Its own dice, so a groan never shifts what the rest of the game draws.
    private Random _dice = null!;

    public int IdlesPlayed { get; private set; }

    protected internal override void OnStart()
    {
        var at = transform.position;
        _dice = new Random(ClipRenderer.Seed(name) ^ BitConverter.SingleToInt32Bits(at.X) * 31 ^ BitConverter.SingleToInt32Bits(at.Z) * 17);
        var kind = GetComponent<Figure>()?.kind;
        _voice = voice is { Length: > 0 } ? voice : kind?.Voice;
        _sounds = GameContent.For(Engine).Sounds;
        _idle = Clip("idle");
        _health = GetComponent<EnemyHealth>();
        if (GetComponent<EnemyAI>() is { } ai)
        {
            ai.alertSound = Clip("alert") ?? ai.alertSound;
            ai.Cry = kind?.Cry;
            ai.attackSound = Clip("attack") ?? ai.attackSound;
        }
        if (_health != null)
        {
            _health.hurtSound = Clip("hurt") ?? _health.hurtSound;
            _health.deathSound = Clip("death") ?? _health.deathSound;
        }
        _nextIdle = Time.time + _dice.NextDouble() * idleEvery;
    }

    protected internal override void OnFrame()
    {
        if (_idle == null || Time.deltaTime <= 0f || Time.time < _nextIdle) return;
        _nextIdle = Time.time + idleEvery * (0.5 + _dice.NextDouble());
        if (_health is { isDead: true }) return;
        PositionalSound.Play(Engine, _idle, transform.position + new Vector3(0, mouthHeight, 0), idleVolume,
            pitch: 0.92f + 0.16f * (float)_dice.NextDouble());
        IdlesPlayed++;
    }

    private AudioClip? Clip(string what)
    {
        if (_voice == null) return null;
        var name = _voice + "_" + what;
        return _sounds.Has(name) ? AudioClip.Named(name) : null;
    }
}
