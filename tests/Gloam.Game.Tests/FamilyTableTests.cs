using Gloam.Game.Missions;
using Gloam.Game.Triggers;

namespace Gloam.Game.Tests;

/// <summary>
/// What a family table says about a class it has no row for. That every member has its row is
/// the build's own check (Gloam.Architecture.Tests); this is what a reader of the table meets.
/// </summary>
public class FamilyTableTests
{
    [Fact]
    public void A_class_without_a_row_is_named_with_its_family()
    {
        var e = Assert.Throws<InvalidOperationException>(() => SwitchTable.For(typeof(NewMFTextTrigger)));
        Assert.Equal("NewMFTextTrigger has no row in the switch table", e.Message);
    }

    [Fact]
    public void A_row_for_a_class_outside_the_family_is_refused_when_the_table_is_made()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new FamilyTable<string>("pickup", typeof(UseCollectPickup),
            [new(typeof(AmmoCollect), "crate"), new(typeof(NewTrigger), "a switch")]));
        Assert.Equal("NewTrigger is no UseCollectPickup but has a row in the pickup table", e.Message);
    }

    [Fact]
    public void A_class_with_two_rows_is_refused_when_the_table_is_made() =>
        Assert.Throws<ArgumentException>(() => new FamilyTable<string>("pickup", typeof(UseCollectPickup),
            [new(typeof(AmmoCollect), "crate"), new(typeof(AmmoCollect), "crate again")]));
}
