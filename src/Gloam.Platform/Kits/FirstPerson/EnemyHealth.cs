using Gloam.Platform.Audio;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Kits.FirstPerson;

/// <summary>
/// An enemy's health. The scene tags an enemy's object "Flesh", which is what the level's enemy
/// counts look for; the tag stays while it lives. At 0 it dies, once:
/// it is retagged <see cref="deadTag"/> (so it no longer counts as an enemy), stops chasing,
/// falls over, groans, and its death event list <see cref="onDeath"/> is raised; after
/// <see cref="removeDelay"/> seconds of game time what the kit stuck in it goes back to the pool
/// and it is removed (or only deactivated, with <see cref="removeOnDeath"/> false).
/// </summary>
public sealed class EnemyHealth : Component
{
    public float health = 100f;
    /// <summary>The enemy death event list (mission counters such as CountingKills listen here).</summary>
    public EventList onDeath = new();
    public string deadTag = GameObject.Untagged;
    public float removeDelay = 3f;
    public bool removeOnDeath = true;
    public AudioClip? deathSound = AudioClip.Named("enemy_groan");
    public AudioClip? hurtSound;
    public bool isDead;

    public int Deaths { get; private set; }

    public void TakeDamage(float amount)
    {
        if (isDead || !(amount > 0f)) return;
        health -= amount;
        if (health <= 0f) Die();
        else if (hurtSound != null) PositionalSound.Play(Engine, hurtSound, transform.position);
    }

    /// <summary>A blow from <paramref name="from"/> (a shot): the damage, and a creature that lives through it flinches back from there.</summary>
    public void TakeDamage(float amount, System.Numerics.Vector3 from)
    {
        TakeDamage(amount);
        if (!isDead && amount > 0f) GetComponent<EnemyAI>()?.Struck(from);
    }

    public void Die()
    {
        if (isDead) return;
        isDead = true;
        health = 0f;
        Deaths++;
        gameObject.tag = deadTag;
        if (GetComponent<EnemyAI>() is { } ai) ai.enabled = false;
        // Lie down and stop blocking the way; the body stays a moment before it goes.
        foreach (var c in gameObject.Components)
            if (c is Collider col && !col.isTrigger) col.enabled = false;
        transform.rotation = MathUtil.AngleAxis(-85f, transform.right) * transform.rotation;
        if (deathSound != null) PositionalSound.Play(Engine, deathSound, transform.position);
        StartSequence(RemoveLater(), nameof(RemoveLater));
        onDeath.Invoke();
    }

    private IEnumerator<Sequences.Wait> RemoveLater()
    {
        yield return Sequences.Wait.Seconds(removeDelay);
        ObjectPool.ReleaseAttached(gameObject);
        if (removeOnDeath) Destroy(gameObject);
        else gameObject.SetActive(false);
    }
}
