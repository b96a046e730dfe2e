using Gloam.Game.Progress;
using Gloam.Platform.Storage;

namespace Gloam.Game.Shell;

/// <summary>
/// The campaigns as a player reads them: each level's stored number, its scene and its place,
/// shown as "campaign-place in campaign" ("2-1 Generator"). The stored numbers follow the
/// progress keys (campaign 2 opens at 16); the player never sees them. Read by Continue, the level
/// select's labels and the level-end screens' labels.
/// </summary>
public static class Campaigns
{
    public sealed record Level(int Number, string Scene, string Place);

    /// <summary>
    /// One campaign: its progress key, its first level number, the campaign button whose mirror the
    /// level select tests, and the key that says its last level was won (the released level cannot).
    /// </summary>
    public sealed record Campaign(int Index, string Key, int FirstLevel, Type Mirror, IReadOnlyList<Level> Levels)
    {
        public string DoneKey => $"Campaign{Index}Done";
        public Level Last => Levels[^1];

        /// <summary>"2-1 Generator": the campaign, the level's place in it, and where it is.</summary>
        public string Label(Level l) => $"{Index}-{Position(l)} {l.Place}";

        public int Position(Level l)
        {
            for (var i = 0; i < Levels.Count; i++) if (Levels[i] == l) return i + 1;
            throw new ArgumentException($"{l.Scene} is not in campaign {Index}");
        }
    }

    public static readonly IReadOnlyList<Campaign> All = new[]
    {
        new Campaign(1, ReleasedLevel.Level, 1, typeof(ButtonSettings), new Level[]
        {
            new(1, "C1_Outskirts", "Outskirts"), new(2, "C1_SupplyRun", "Supply Run"), new(3, "C1_House", "House"),
            new(4, "C1_Crypt", "Crypt"), new(5, "C1_Forest", "Forest"),
        }),
        new Campaign(2, ReleasedLevel.LevelNew, 16, typeof(ButtonSettings1), new Level[]
        {
            new(16, "C2_Generator", "Generator"), new(17, "C2_BombSquad", "Bomb Squad"), new(18, "C2_Supplies", "Supplies"),
        }),
        new Campaign(3, ReleasedLevel.LevelNew2, 21, typeof(ButtonSettings2), new Level[]
        {
            new(21, "C3_Objectives", "Objectives"), new(22, "C3_Briefcases", "Briefcases"), new(23, "C3_Finale", "Finale"),
        }),
    };

    /// <summary>The campaign and level of a level scene, or null for a menu.</summary>
    public static (Campaign Campaign, Level Level)? OfScene(string scene)
    {
        foreach (var c in All)
            foreach (var l in c.Levels)
                if (l.Scene == scene) return (c, l);
        return null;
    }

    /// <summary>The campaign and level of a stored level number, or null.</summary>
    public static (Campaign Campaign, Level Level)? OfNumber(int number)
    {
        foreach (var c in All)
            foreach (var l in c.Levels)
                if (l.Number == number) return (c, l);
        return null;
    }

    /// <summary>The label of a level scene ("1-3 House"), or null for a menu.</summary>
    public static string? LabelOf(string scene) => OfScene(scene) is { } at ? at.Campaign.Label(at.Level) : null;
}

/// <summary>
/// What a campaign's progress says of its levels: open, finished, and the next one to play. The
/// released level comes from the store (the main menu) or from the mirrors the level select tests.
/// </summary>
public sealed class CampaignProgress
{
    private readonly Func<Campaigns.Campaign, int> _released;
    private readonly IProgressStore _store;

    public CampaignProgress(Func<Campaigns.Campaign, int> released, IProgressStore store)
    {
        _released = released;
        _store = store;
    }

    /// <summary>From the store alone, as the main menu knows it.</summary>
    public static CampaignProgress Stored(IProgressStore store) => new(c => store.GetInt(c.Key, c.FirstLevel), store);

    public int Released(Campaigns.Campaign c) => _released(c);

    /// <summary>Some level of the campaign was won: its released level moved past the first.</summary>
    public bool Started(Campaigns.Campaign c) => Released(c) > c.FirstLevel || Done(c);

    public bool Done(Campaigns.Campaign c) => _store.GetInt(c.DoneKey, 0) == 1 || Released(c) > c.Last.Number;

    /// <summary>Won: a later level is released, or it is the last and the campaign is done.</summary>
    public bool Finished(Campaigns.Campaign c, Campaigns.Level l) => Released(c) > l.Number || (l == c.Last && Done(c));

    /// <summary>The newest open level of the campaign, unless it is finished too (the campaign is done).</summary>
    public Campaigns.Level? NextIn(Campaigns.Campaign c)
    {
        Campaigns.Level? newest = null;
        foreach (var l in c.Levels)
            if (l.Number <= Released(c)) newest = l;
        newest ??= c.Levels[0];
        return Finished(c, newest) ? null : newest;
    }

    /// <summary>
    /// Where a player who has won something goes on: the campaign last played (or else the first
    /// one with progress), its next level, or once it is done the next level of a campaign after
    /// it. Null when nothing was won yet, or when every campaign from there on is done.
    /// </summary>
    public (Campaigns.Campaign Campaign, Campaigns.Level Level)? Continuing(int lastPlayedNumber)
    {
        var last = Campaigns.OfNumber(lastPlayedNumber)?.Campaign;
        var from = last != null && Started(last) ? last : null;
        if (from == null) foreach (var c in Campaigns.All) if (Started(c)) { from = c; break; }
        if (from == null) return null;
        for (var i = IndexOf(from); i < Campaigns.All.Count; i++)
            if (NextIn(Campaigns.All[i]) is { } next) return (Campaigns.All[i], next);
        return null;
    }

    /// <summary>The first level, in the order of the campaigns, that is open and not yet won.</summary>
    public (Campaigns.Campaign Campaign, Campaigns.Level Level)? FirstUnfinished()
    {
        foreach (var c in Campaigns.All)
            if (NextIn(c) is { } next) return (c, next);
        return null;
    }

    private static int IndexOf(Campaigns.Campaign c)
    {
        for (var i = 0; i < Campaigns.All.Count; i++) if (Campaigns.All[i] == c) return i;
        return 0;
    }
}
