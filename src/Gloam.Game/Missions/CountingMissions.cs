using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Missions;

// The counting missions the levels place. Each class holds only its fields and names its
// increment; its class-wide counter lives in the engine's slot for the class, read here by its
// name. The tag it scans and what it switches is its row in CountingTable.

/// <summary>Ammunition crates collected; done when no "Ammo" is left.</summary>
public sealed class AmmoMission : CountingMission
{
    internal int briefcase;
    [Required] public GameObject ObjTrigger = null!;
    internal Text text = null!;
    public static int ammoCount { get => ClassWide.Of<AmmoMission>(); set => ClassWide.Of<AmmoMission>() = value; }

    public void SaveCivilian() => Count();
}

/// <summary>Briefcases collected; done when no "Briefcase" is left.</summary>
public sealed class BriefcaseMission : CountingMission
{
    internal int briefcase;
    [Required] public GameObject ObjTrigger = null!;
    internal Text text = null!;
    public static int briefcaseCount { get => ClassWide.Of<BriefcaseMission>(); set => ClassWide.Of<BriefcaseMission>() = value; }

    public void SaveCivilian() => Count();
}

/// <summary>Civilians rescued; done when no "Civilian" is left.</summary>
public sealed class CivilianSaveMission : CountingMission
{
    internal int civilian;
    [Required] public GameObject ObjTrigger = null!;
    internal Text text = null!;
    public static int saveCount { get => ClassWide.Of<CivilianSaveMission>(); set => ClassWide.Of<CivilianSaveMission>() = value; }

    public void SaveCivilian() => Count();
}

/// <summary>Bombs defused; done when no "Bomb" is left.</summary>
public sealed class DefuseBombMission : CountingMission
{
    internal int bomb;
    [Required] public GameObject ObjTrigger = null!;
    internal Text text = null!;
    public static int bombCount { get => ClassWide.Of<DefuseBombMission>(); set => ClassWide.Of<DefuseBombMission>() = value; }

    public void SaveCivilian() => Count();
}

/// <summary>Bombs defused, with its own counter; when none is left it opens two objects and closes one.</summary>
public sealed class DefuseBombMission2 : CountingMission
{
    internal int bomb;
    [Required] public GameObject ObjTrigger = null!;
    [Required] public GameObject ObjTrigger1 = null!;
    [Required] public GameObject ObjTrigger2 = null!;
    internal Text text = null!;
    public static int bombCount { get => ClassWide.Of<DefuseBombMission2>(); set => ClassWide.Of<DefuseBombMission2>() = value; }

    public void SaveCivilian() => Count();
}

/// <summary>Enemies killed (raised from the enemies' death list); done when no "Flesh" is left.</summary>
public sealed class EnemyKillMission : CountingMission
{
    internal int enemy;
    [Required] public GameObject ObjTrigger = null!;
    internal Text text = null!;
    public static int killCount { get => ClassWide.Of<EnemyKillMission>(); set => ClassWide.Of<EnemyKillMission>() = value; }

    public void CountingKills() => Count();
}

/// <summary>The boss, who carries the objective tag, so every objective display counts him too.</summary>
public sealed class BossKillMission : CountingMission
{
    internal int enemy;
    [Required] public GameObject ObjTrigger = null!;
    internal Text text = null!;
    public static int killCount { get => ClassWide.Of<BossKillMission>(); set => ClassWide.Of<BossKillMission>() = value; }

    public void CountingKills() => Count();
}

/// <summary>Food collected; done when no "Food" is left.</summary>
public sealed class FoodMission : CountingMission
{
    internal int briefcase;
    [Required] public GameObject ObjTrigger = null!;
    internal Text text = null!;
    public static int foodCount { get => ClassWide.Of<FoodMission>(); set => ClassWide.Of<FoodMission>() = value; }

    public void SaveCivilian() => Count();
}

/// <summary>Gasoline cans collected; done when no "Gasoline" is left.</summary>
public sealed class GasMission : CountingMission
{
    internal int briefcase;
    [Required] public GameObject ObjTrigger = null!;
    internal Text text = null!;
    public static int gasCount { get => ClassWide.Of<GasMission>(); set => ClassWide.Of<GasMission>() = value; }

    public void SaveCivilian() => Count();
}

/// <summary>Pages found; when none is left it switches five objects (the forest's finale).</summary>
public sealed class PageMission : CountingMission
{
    internal int page;
    [Required] public GameObject ObjTrigger = null!;
    [Required] public GameObject ObjTrigger1 = null!;
    [Required] public GameObject ObjTrigger2 = null!;
    [Required] public GameObject ObjTrigger3 = null!;
    [Required] public GameObject ObjTrigger4 = null!;
    internal Text text = null!;
    public static int pageCount { get => ClassWide.Of<PageMission>(); set => ClassWide.Of<PageMission>() = value; }

    public void PagePickup() => Count();
}
