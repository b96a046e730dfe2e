using System.Numerics;
using Gloam.Platform.Audio.Synth;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Audio;

/// <summary>
/// A creature's voice: the sounds named <c>{voice}_idle</c>, <c>_alert</c>, <c>_attack</c>,
/// <c>_hurt</c> and <c>_death</c> in the sound book. When it starts it hands the last four to the
/// creature's own behaviour and health; while the creature lives it groans to itself now and
/// then. A kind of creature is a voice name, so a new kind is a set of recipes.
/// </summary>
public sealed class CreatureVoice : Component
{
    public string voice = "walker";
    /// <summary>Mean seconds between two idle groans.</summary>
    public float idleEvery = 7f;
    public float idleVolume = 0.7f;
    /// <summary>Height of the mouth above the creature's feet.</summary>
    public float mouthHeight = 1.5f;

    private AudioClip? _idle;
    private EnemyHealth? _health;
    private double _nextIdle;
    // Its own dice, so a groan never shifts what the rest of the game draws.
    private Random _dice = null!;

    public int IdlesPlayed { get; private set; }

    protected internal override void OnStart()
    {
        var at = transform.position;
        _dice = new Random(ClipRenderer.Seed(name) ^ BitConverter.SingleToInt32Bits(at.X) * 31 ^ BitConverter.SingleToInt32Bits(at.Z) * 17);
        _idle = Clip("idle");
        _health = GetComponent<EnemyHealth>();
        if (GetComponent<EnemyAI>() is { } ai)
        {
            ai.alertSound = Clip("alert") ?? ai.alertSound;
            ai.Voice = voice;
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
        var name = voice + "_" + what;
        return SoundLibrary.Shared.Has(name) ? AudioClip.Named(name) : null;
    }
}
