using Gloam.Platform.Audio;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Kits.FirstPerson;

/// <summary>
/// The player's health. At 0 the player dies: the controls stop (the body, the gun, the use
/// handling and the game's own behaviours on the player and its children, such as the look),
/// then the designer's <see cref="deathScreen"/> (the level's mission-failed screen) is activated.
/// </summary>
public sealed class PlayerHealth : Component
{
    public float health = 100f;
    public float maxHealth = 100f;
    [Required] public GameObject deathScreen = null!;
    public AudioClip? hurtSound;
    public bool isDead;

    /// <summary>Raised once when the player dies, after the controls stop and before the screen shows.</summary>
    public EventList onDeath = new();

    public void TakeDamage(float amount)
    {
        if (isDead || !(amount > 0f)) return;
        health = MathF.Max(0f, health - amount);
        if (hurtSound != null) PositionalSound.Play(Engine, hurtSound, transform.position, 1f, 0f);
        if (health <= 0f) Die();
    }

    public void AddHealth(float amount)
    {
        if (isDead || !(amount > 0f)) return;
        health = MathF.Min(maxHealth, health + amount);
    }

    public void Die()
    {
        if (isDead) return;
        isDead = true;
        health = 0f;
        StopControls(gameObject);
        onDeath.Invoke();
        deathScreen.SetActive(true);
    }

    private static void StopControls(GameObject go)
    {
        foreach (var c in go.Components)
        {
            if (c is FirstPersonController fp) fp.canMove = false;
            if (c is FirstPersonController or Gun or UseHandler || c.GetType().Assembly != typeof(Component).Assembly)
                c.enabled = false;
        }
        foreach (var child in go.transform.Children) StopControls(child.gameObject);
    }
}
