using System.Collections.Frozen;

namespace Gloam.Game.Shell;

/// <summary>
/// The campaigns as the level select lists them: each level's number and scene, and the progress
/// key and first level of each campaign. Read by "Continue"; the level select keeps its own buttons.
/// </summary>
public static class Campaigns
{
    public sealed record Campaign(string Key, int FirstLevel, IReadOnlyList<(int Level, string Scene)> Levels)
    {
        /// <summary>The level number the campaign's last level releases: once stored, the campaign is done.</summary>
        public int DoneAt => Levels[^1].Level + 1;
    }

    public static readonly IReadOnlyList<Campaign> All = new[]
    {
        new Campaign("Level", 1, new[] { (1, "C1_Outskirts"), (2, "C1_SupplyRun"), (3, "C1_House"), (4, "C1_Crypt"), (5, "C1_Forest") }),
        new Campaign("LevelNew", 16, new[] { (16, "C2_Generator"), (17, "C2_BombSquad"), (18, "C2_Supplies") }),
        new Campaign("LevelNew2", 21, new[] { (21, "C3_Objectives"), (22, "C3_Briefcases"), (23, "C3_Finale") }),
    };

    /// <summary>How a player reads each level: campaign and place in it, then its name.</summary>
    private static readonly FrozenDictionary<string, string> Names = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["C1_Outskirts"] = "Outskirts",
        ["C1_SupplyRun"] = "Supply Run",
        ["C1_House"] = "House",
        ["C1_Crypt"] = "Crypt",
        ["C1_Forest"] = "Forest",
        ["C2_Generator"] = "Generator",
        ["C2_BombSquad"] = "Bomb Squad",
        ["C2_Supplies"] = "Supplies",
        ["C3_Objectives"] = "Objectives",
        ["C3_Briefcases"] = "Briefcases",
        ["C3_Finale"] = "Finale",
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>"1-3 House": the level's campaign, its place in the campaign and its name; null for a menu. The stored numbers stay as they are.</summary>
    public static string? Label(string scene)
    {
        for (var c = 0; c < All.Count; c++)
            for (var l = 0; l < All[c].Levels.Count; l++)
                if (All[c].Levels[l].Scene == scene) return $"{c + 1}-{l + 1} {Names.GetValueOrDefault(scene, scene)}";
        return null;
    }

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
