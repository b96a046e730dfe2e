using Gloam.Game.Progress;
using Gloam.Game.Tests.Progress;
using Gloam.Platform.App;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Levels;

/// <summary>
/// The shipped levels against the campaign map: what winning each one releases, where it leads,
/// and what the level select then opens. A campaign's last level leads back to the level select
/// and releases its own number, so it opens nothing new in any campaign.
/// </summary>
public class CampaignMapTests
{
    private sealed record Campaign(string Key, (int Level, string Scene)[] Levels);

    private static readonly Campaign[] Campaigns =
    {
        new(ReleasedLevel.Level, new[] { (1, "C1_Outskirts"), (2, "C1_SupplyRun"), (3, "C1_House"), (4, "C1_Crypt"), (5, "C1_Forest") }),
        new(ReleasedLevel.LevelNew, new[] { (16, "C2_Generator"), (17, "C2_BombSquad"), (18, "C2_Supplies") }),
        new(ReleasedLevel.LevelNew2, new[] { (21, "C3_Objectives"), (22, "C3_Briefcases"), (23, "C3_Finale") }),
    };

    public static TheoryData<string> Levels() => new(Campaigns.SelectMany(c => c.Levels.Select(l => l.Scene)));

    /// <summary>Every way a level is ended: the progress key it raises (none for a plain fade), the number and the next scene.</summary>
    private sealed record LevelEnd(string Kind, string? Key, int? Released, string Next);

    private static List<LevelEnd> LevelEndsOf(GameScene scene)
    {
        var ends = new List<LevelEnd>();
        foreach (var c in scene.FindComponents<Component>(includeInactive: true))
        {
            LevelEnd? end = c switch
            {
                EndUnlockLevel e => new(nameof(EndUnlockLevel), ReleasedLevel.Level, e.releasedLevel, e.nextLevel),
                EnterUnlockLevel e => new(nameof(EnterUnlockLevel), ReleasedLevel.Level, e.releasedLevel, e.nextLevel),
                EndAutoUnlockLevel e => new(nameof(EndAutoUnlockLevel), ReleasedLevel.Level, e.releasedLevel, e.nextLevel),
                EndUnlockLevelNew e => new(nameof(EndUnlockLevelNew), null, null, e.nextLevel),
                LevelEndNextMM e => new(nameof(LevelEndNextMM), ReleasedLevel.Level, e.releasedLevel, e.nextLevel),
                LevelEndNextMM1 e => new(nameof(LevelEndNextMM1), ReleasedLevel.LevelNew, e.releasedLevel1, e.nextLevel1),
                LevelEndNextMM2 e => new(nameof(LevelEndNextMM2), ReleasedLevel.LevelNew2, e.releasedLevel2, e.nextLevel2),
                ButtonSettings e => new(nameof(ButtonSettings), ReleasedLevel.Level, e.releasedLevel, e.nextLevel),
                ButtonSettings1 e => new(nameof(ButtonSettings1), ReleasedLevel.LevelNew, e.releasedLevel1, e.nextLevel1),
                ButtonSettings2 e => new(nameof(ButtonSettings2), ReleasedLevel.LevelNew2, e.releasedLevel2, e.nextLevel2),
                SlideButton e => new(nameof(SlideButton), ReleasedLevel.Level, e.releasedLevel, e.nextLevel),
                _ => null,
            };
            if (end != null) ends.Add(end);
        }
        return ends;
    }

    [Fact]
    public void Every_level_of_the_build_is_on_the_map()
    {
        var lib = ShippedScenes.Library();
        var levels = lib.BuildOrder.Where(s => s is not ("level0" or "MenuLevel"));
        Assert.Equal(Campaigns.SelectMany(c => c.Levels.Select(l => l.Scene)).Order(), levels.Order());
    }

    [Theory, MemberData(nameof(Levels))]
    public void Winning_a_level_releases_the_next_of_its_campaign_leads_there_and_the_level_select_opens_it(string scene)
    {
        var campaign = Campaigns.Single(c => c.Levels.Any(l => l.Scene == scene));
        var at = Array.FindIndex(campaign.Levels, l => l.Scene == scene);
        var last = at == campaign.Levels.Length - 1;
        var (expectedRelease, expectedNext) = last
            ? (campaign.Levels[at].Level, "MenuLevel")
            : campaign.Levels[at + 1];

        ProgressKit.FreshMirrors();
        var lib = ShippedScenes.Library();
        var level = new HeadlessWorld();
        lib.Load(level.Engine, scene);
        var ends = LevelEndsOf(level.Scene);
        Assert.NotEmpty(ends);
        Assert.Contains(ends, e => e.Key != null);
        foreach (var end in ends)
        {
            // A way out that gives the level up raises nothing and can only lead back to the level select.
            if (end.Key == null)
            {
                Assert.True(end.Next == "MenuLevel", $"{scene}: {end.Kind} raises nothing but leads to '{end.Next}'");
                continue;
            }
            Assert.True(end.Key == campaign.Key, $"{scene}: {end.Kind} raises \"{end.Key}\", not its campaign's \"{campaign.Key}\"");
            Assert.True(end.Released == expectedRelease, $"{scene}: {end.Kind} releases {end.Released}, the map says {expectedRelease}");
            Assert.True(end.Next == expectedNext, $"{scene}: {end.Kind} leads to '{end.Next}', the map says '{expectedNext}'");
        }

        // What the win wrote, on a level select that knew nothing before: this campaign's levels up
        // to the released one open, every other campaign only at its first level.
        ProgressKit.FreshMirrors();
        var menu = new HeadlessWorld();
        menu.Store.SetInt(campaign.Key, expectedRelease);
        lib.Load(menu.Engine, "MenuLevel");
        menu.Frames(1);
        var expectedOpen = Campaigns.SelectMany(c => c == campaign
            ? c.Levels.Where(l => l.Level <= expectedRelease).Select(l => l.Scene)
            : new[] { c.Levels[0].Scene });
        Assert.Equal(expectedOpen.Order(), OpenLevels(menu).Order());
    }

    /// <summary>The scenes that the level select's open buttons load.</summary>
    private static IEnumerable<string> OpenLevels(HeadlessWorld menu) =>
        menu.Scene.FindComponents<Button>()
            .Where(b => b.interactable && b.onClick.Calls.Count == 1 && b.onClick.Calls[0].Method.StartsWith("LevelSelect", StringComparison.Ordinal))
            .Select(b => b.onClick.Calls[0].StringArg!);
}
