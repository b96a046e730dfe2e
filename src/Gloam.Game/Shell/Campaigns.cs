namespace Gloam.Game.Shell;

/// <summary>
/// The campaigns as the level select lists them: each level's number and scene, and the progress
/// key and first level of each campaign. Read by "Continue"; the level select keeps its own buttons.
/// </summary>
public static class Campaigns
{
    public sealed record Campaign(string Key, int FirstLevel, IReadOnlyList<(int Level, string Scene)> Levels);

    public static readonly IReadOnlyList<Campaign> All = new[]
    {
        new Campaign("Level", 1, new[] { (1, "C1_Outskirts"), (2, "C1_SupplyRun"), (3, "C1_House"), (4, "C1_Crypt"), (5, "C1_Forest") }),
        new Campaign("LevelNew", 16, new[] { (16, "C2_Generator"), (17, "C2_BombSquad"), (18, "C2_Supplies") }),
        new Campaign("LevelNew2", 21, new[] { (21, "C3_Objectives"), (22, "C3_Briefcases"), (23, "C3_Finale") }),
    };

    /// <summary>The campaign and level number of a level scene, or null for a menu.</summary>
    public static (Campaign Campaign, int Level)? OfScene(string scene)
    {
        foreach (var c in All)
            foreach (var (level, name) in c.Levels)
                if (name == scene) return (c, level);
        return null;
    }

    /// <summary>The campaign a level number belongs to, or null.</summary>
    public static Campaign? OfLevel(int level)
    {
        foreach (var c in All)
            foreach (var (l, _) in c.Levels)
                if (l == level) return c;
        return null;
    }

    /// <summary>The newest level the campaign's released level opens: its scene (the last one once the campaign is done).</summary>
    public static string NewestOpen(Campaign c, int released)
    {
        var scene = c.Levels[0].Scene;
        foreach (var (level, name) in c.Levels)
            if (level <= released) scene = name;
        return scene;
    }
}
