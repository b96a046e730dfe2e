using Gloam.Platform.Audio;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Kits.FirstPerson;

/// <summary>
/// A boss's fight in phases a player can read, on the creature with its <see cref="EnemyAI"/> and
/// <see cref="EnemyHealth"/>: worn down to <see cref="staggerAt"/> of its health it staggers and
/// roars; at <see cref="retreatAt"/> it backs off for <see cref="retreatSeconds"/> and calls the
/// creatures in <see cref="called"/> (waiting ones come, inactive ones are switched on); at
/// <see cref="rageAt"/> it comes on faster and strikes more often to the end. It changes nothing
/// of how the creature dies: the tag, the death list and the removal stay the kit's.
/// </summary>
public sealed class BossPhases : Component
{
    /// <summary>Shares of its health at which each phase begins.</summary>
    public float staggerAt = 0.7f, retreatAt = 0.45f, rageAt = 0.2f;
    public float staggerSeconds = 1.6f;
    public float retreatSeconds = 3f;
    /// <summary>Faster by this much in its rage, and its blows come this much sooner.</summary>
    public float rageFactor = 1.35f;
    /// <summary>The creatures its cry calls to the fight.</summary>
    public GameObject[] called = Array.Empty<GameObject>();
    public AudioClip? roarSound;
    /// <summary>What the health bar over the fight calls it ("The Thing"); empty, the object's name.</summary>
    public string title = "";

    private EnemyAI? _ai;
    private EnemyHealth? _health;
    private float _full;

    /// <summary>0 before the first phase; 1 staggered, 2 backed off and calling, 3 enraged.</summary>
    public int Phase { get; private set; }

    protected internal override void OnStart()
    {
        _ai = GetComponent<EnemyAI>();
        _health = GetComponent<EnemyHealth>();
        _full = MathF.Max(_health?.health ?? 1f, 1f);
        roarSound ??= _ai?.alertSound;
    }

    protected internal override void OnFrame()
    {
        if (_ai == null || _health == null || _health.isDead || Time.deltaTime <= 0f) return;
        var left = _health.health / _full;
        if (Phase < 1 && left <= staggerAt) Begin(1);
        if (Phase < 2 && left <= retreatAt) Begin(2);
        if (Phase < 3 && left <= rageAt) Begin(3);
    }

    private void Begin(int phase)
    {
        Phase = phase;
        var at = transform.position + new System.Numerics.Vector3(0, _ai!.eyeHeight, 0);
        if (roarSound != null) PositionalSound.Play(Engine, roarSound, at, 1f, pitch: 0.8f + 0.1f * phase);
        switch (phase)
        {
            case 1:
                _ai.Reel(staggerSeconds);
                break;
            case 2:
                _ai.Retreat(retreatSeconds);
                foreach (var c in called)
                {
                    if (c is not { IsAlive: true }) continue;
                    if (!c.activeSelf) c.SetActive(true);
                    c.GetComponent<EnemyAI>()?.Call(transform.position);
                }
                break;
            case 3:
                _ai.speed *= rageFactor;
                _ai.attackInterval /= rageFactor;
                _ai.windUpSeconds = MathF.Max(0.3f, _ai.windUpSeconds / rageFactor);
                break;
        }
    }
}
