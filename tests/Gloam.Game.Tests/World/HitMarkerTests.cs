/*
 * Checks that a blow to the player shows a marker on the side it came from, as seen by the player,
 * and that the marker goes away again. Fixture sets up the player, the marker image and the
 * HitMarker that links them; Creature adds an enemy close enough to strike. The tests run frames
 * until health drops, then one more so the marker can react.
 */
using System.Numerics;
using Gloam.Game.World;
using Gloam.Platform.App;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.World;

public class HitMarkerTests
{
    private sealed class Fixture
    {
        public readonly HeadlessWorld W = new();
        public readonly GameObject Player;
        public readonly PlayerHealth Health;
        public readonly Image Marker;

        public Fixture(float yaw = 0)
        {
            Player = W.Create("Player", tag: "Player");
            Player.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            Health = Player.AddComponent<PlayerHealth>();
            var hud = W.Create("Marker");
            Marker = hud.AddComponent<Image>();
            var health = Health;
            var marker = Marker;
            W.Create("HUD").AddComponent<HitMarker>(h => { h.health = health; h.marker = marker; });
        }

        /// <summary>
        /// The tests place the creature 2 units away, inside its attack range of 3, so it can
        /// strike from where it stands.
        /// </summary>
        public EnemyAI Creature(Vector3 at)
        {
            var go = W.Create("Walker", tag: "Flesh");
            go.transform.position = at;
            return go.AddComponent<EnemyAI>(ai => { ai.attackRange = 3f; ai.attackInterval = 0.5f; ai.attackDamage = 5f; ai.sightRange = 10f; });
        }
    }

    /// <summary>
    /// Marker positions grow to the right and downward: a blow from the front gives a negative Y,
    /// one from behind a positive Y. A row with both wanted values at zero means up.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f, 0f, "in front: up the screen")]
    [InlineData(2f, 0f, 1f, 0f, "on the right")]
    [InlineData(-2f, 0f, -1f, 0f, "on the left")]
    [InlineData(0f, -2f, 0f, 1f, "behind: down the screen")]
    public void A_blow_puts_the_marker_on_the_side_it_came_from(float x, float z, float wantX, float wantDown, string what)
    {
        var f = new Fixture();
        f.Creature(new Vector3(x, 0, z));
        f.W.Frames(2);
        Assert.False(f.Marker.enabled, "nothing shows before a blow");
        // The loop ends at the first loss of health, with 120 frames as a limit so that a creature
        // that does not strike fails the assertion instead of hanging the test.
        for (var i = 0; i < 120 && f.Health.health >= 100; i++) f.W.Frames(1);
        f.W.Frames(1);                          // the HUD sees the blow in the frame after it
        Assert.True(f.Health.health < 100, "the creature struck");
        Assert.True(f.Marker.enabled, what);
        var p = f.Marker.position;
        if (wantX != 0) Assert.True(MathF.Sign(p.X) == MathF.Sign(wantX) && MathF.Abs(p.Y) < 1f, $"{what}: the marker is at {p}");
        else if (wantDown > 0) Assert.True(p.Y > 199f && MathF.Abs(p.X) < 1f, $"{what}: the marker is at {p}");
        else Assert.True(p.Y < -199f && MathF.Abs(p.X) < 1f, $"{what}: the marker is at {p}");
    }

    [Fact]
    public void The_side_is_the_players_own_and_the_marker_fades_away()
    {
        // The creature stands where the front case above has it. Only the player's facing differs,
        // so the marker has to move from the top to the left.
        var f = new Fixture(yaw: 90);          // facing +X: a creature at +Z is on the left
        f.Creature(new Vector3(0, 0, 2));
        for (var i = 0; i < 120 && f.Health.health >= 100; i++) f.W.Frames(1);
        f.W.Frames(1);                          // the HUD sees the blow in the frame after it
        Assert.True(f.Marker.enabled);
        Assert.True(f.Marker.position.X < -199f, $"the marker is at {f.Marker.position}");
        f.Health.health = 100;                  // no further blows count from here: the creature is taken away
        foreach (var ai in f.W.Scene.FindComponents<EnemyAI>()) ai.gameObject.SetActive(false);
        f.W.Frames(70);
        Assert.False(f.Marker.enabled);
    }
}
