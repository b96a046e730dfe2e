using Gloam.Platform.Animation;
using Gloam.Platform.App;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.Levels;

/// <summary>What a level shows where a creature fell: its body, a drawing and nothing more.</summary>
internal static class FallenBodies
{
    /// <summary>The body the creature named <paramref name="creature"/> left: drawn, untagged, with no collider and no behaviour.</summary>
    public static Figure Lying(HeadlessWorld w, string creature)
    {
        var body = w.Scene.Find(creature + " (body)");
        Assert.True(body != null, $"no body where {creature} fell");
        var figure = body!.GetComponent<Figure>()!;
        Assert.True(figure.IsBody && figure.enabled, $"{creature}'s body is drawn as it lay");
        Assert.Equal(GameObject.Untagged, body.tag);
        Assert.DoesNotContain(body.Components, c => c is Collider or EnemyAI or EnemyHealth);
        return figure;
    }
}
