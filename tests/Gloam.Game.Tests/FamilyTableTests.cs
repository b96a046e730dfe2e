/*
 * Uses reflection to find the concrete classes of each family in the game assembly and looks each
 * one up in that family's table. A new subclass is therefore covered without editing this test,
 * but a new family needs its own entry in Families.
 */
using Gloam.Game.Missions;
using Gloam.Game.Progress;
using Gloam.Game.Triggers;

namespace Gloam.Game.Tests;

/// <summary>A family member without a row would only fail in the first level that uses it; this finds it first.</summary>
public class FamilyTableTests
{
    public static TheoryData<Type, Func<Type, object>> Families => new()
    {
        { typeof(SwitchTrigger), t => SwitchTable.For(t) },
        { typeof(CountingMission), t => CountingTable.For(t) },
        { typeof(UseCollectPickup), t => PickupTable.For(t) },
        { typeof(LevelEndScreen), t => LevelEndScreenTable.For(t) },
        { typeof(UnlockTrigger), t => UnlockTriggerTable.For(t) },
        { typeof(CampaignButton), t => CampaignButtonTable.For(t) },
        { typeof(TextTrigger), t => TextTriggerTable.For(t) },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void Every_class_of_a_family_has_its_row(Type family, Func<Type, object> rowOf)
    {
        // A base class that is not abstract counts as a member too.
        var members = GameAssembly.Assembly.GetTypes().Where(t => !t.IsAbstract && family.IsAssignableFrom(t)).ToList();
        // Without members the loop would check nothing and still pass.
        Assert.NotEmpty(members);
        foreach (var m in members) Assert.NotNull(rowOf(m));
        // An outsider must throw in all the tables, so NewMFTextTrigger must stay outside these
        // families.
        Assert.Throws<InvalidOperationException>(() => rowOf(typeof(NewMFTextTrigger)));
    }
}
