using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Missions;

/// <summary>
/// The two halves every counting mission does each frame: show its class-wide counter on its
/// own label, then count the active objects that carry its tag. The counter is for the player's
/// eyes only; the mission is done when the scan finds none.
/// </summary>
public static class CountingMission
{
    /// <summary>The label on the mission's own object (empty when the object has none).</summary>
    public static Text Label(Component mission) => mission.gameObject.GetComponent<Text>()!;

    /// <summary>Writes the counter, then returns how many active objects carry the tag.</summary>
    public static int ShowAndScan(Component mission, Text label, int counter, string tag)
    {
        label.text = MissionText.Digits(counter);
        return mission.Scene.CountWithTag(tag);
    }
}

/// <summary>Ammunition crates collected; done when no "Ammo" is left.</summary>
public sealed class AmmoMission : Component
{
    private int briefcase;
    public GameObject ObjTrigger = null!;
    private Text text = null!;
    public static int ammoCount;

    /// <summary>What the latest scan found.</summary>
    public int Remaining => briefcase;

    protected override void OnStart() { text = CountingMission.Label(this); ammoCount = 0; }

    public void SaveCivilian() => ammoCount++;

    protected override void OnFrame()
    {
        briefcase = CountingMission.ShowAndScan(this, text, ammoCount, "Ammo");
        if (briefcase <= 0) ObjTrigger.SetActive(true);
    }
}

/// <summary>Briefcases collected; done when no "Briefcase" is left.</summary>
public sealed class BriefcaseMission : Component
{
    private int briefcase;
    public GameObject ObjTrigger = null!;
    private Text text = null!;
    public static int briefcaseCount;

    /// <summary>What the latest scan found.</summary>
    public int Remaining => briefcase;

    protected override void OnStart() { text = CountingMission.Label(this); briefcaseCount = 0; }

    public void SaveCivilian() => briefcaseCount++;

    protected override void OnFrame()
    {
        briefcase = CountingMission.ShowAndScan(this, text, briefcaseCount, "Briefcase");
        if (briefcase <= 0) ObjTrigger.SetActive(true);
    }
}

/// <summary>Civilians rescued; done when no "Civilian" is left.</summary>
public sealed class CivilianSaveMission : Component
{
    private int civilian;
    public GameObject ObjTrigger = null!;
    private Text text = null!;
    public static int saveCount;

    /// <summary>What the latest scan found.</summary>
    public int Remaining => civilian;

    protected override void OnStart() { text = CountingMission.Label(this); saveCount = 0; }

    public void SaveCivilian() => saveCount++;

    protected override void OnFrame()
    {
        civilian = CountingMission.ShowAndScan(this, text, saveCount, "Civilian");
        if (civilian <= 0) ObjTrigger.SetActive(true);
    }
}

/// <summary>Bombs defused; done when no "Bomb" is left.</summary>
public sealed class DefuseBombMission : Component
{
    private int bomb;
    public GameObject ObjTrigger = null!;
    private Text text = null!;
    public static int bombCount;

    /// <summary>What the latest scan found.</summary>
    public int Remaining => bomb;

    protected override void OnStart() { text = CountingMission.Label(this); bombCount = 0; }

    public void SaveCivilian() => bombCount++;

    protected override void OnFrame()
    {
        bomb = CountingMission.ShowAndScan(this, text, bombCount, "Bomb");
        if (bomb <= 0) ObjTrigger.SetActive(true);
    }
}

/// <summary>Bombs defused, with its own counter; when none is left it opens two objects and closes one.</summary>
public sealed class DefuseBombMission2 : Component
{
    private int bomb;
    public GameObject ObjTrigger = null!;
    public GameObject ObjTrigger1 = null!;
    public GameObject ObjTrigger2 = null!;
    private Text text = null!;
    public static int bombCount;

    /// <summary>What the latest scan found.</summary>
    public int Remaining => bomb;

    protected override void OnStart() { text = CountingMission.Label(this); bombCount = 0; }

    public void SaveCivilian() => bombCount++;

    protected override void OnFrame()
    {
        bomb = CountingMission.ShowAndScan(this, text, bombCount, "Bomb");
        if (bomb <= 0)
        {
            ObjTrigger.SetActive(true);
            ObjTrigger1.SetActive(true);
            ObjTrigger2.SetActive(false);
        }
    }
}

/// <summary>Enemies killed (raised from the enemies' death list); done when no "Flesh" is left.</summary>
public sealed class EnemyKillMission : Component
{
    private int enemy;
    public GameObject ObjTrigger = null!;
    private Text text = null!;
    public static int killCount;

    /// <summary>What the latest scan found.</summary>
    public int Remaining => enemy;

    protected override void OnStart() { text = CountingMission.Label(this); killCount = 0; }

    public void CountingKills() => killCount++;

    protected override void OnFrame()
    {
        enemy = CountingMission.ShowAndScan(this, text, killCount, "Flesh");
        if (enemy <= 0) ObjTrigger.SetActive(true);
    }
}

/// <summary>The boss, who carries the objective tag, so every objective display counts him too.</summary>
public sealed class BossKillMission : Component
{
    private int enemy;
    public GameObject ObjTrigger = null!;
    private Text text = null!;
    public static int killCount;

    /// <summary>What the latest scan found.</summary>
    public int Remaining => enemy;

    protected override void OnStart() { text = CountingMission.Label(this); killCount = 0; }

    public void CountingKills() => killCount++;

    protected override void OnFrame()
    {
        enemy = CountingMission.ShowAndScan(this, text, killCount, "Objective");
        if (enemy <= 0) ObjTrigger.SetActive(true);
    }
}

/// <summary>Food collected; done when no "Food" is left.</summary>
public sealed class FoodMission : Component
{
    private int briefcase;
    public GameObject ObjTrigger = null!;
    private Text text = null!;
    public static int foodCount;

    /// <summary>What the latest scan found.</summary>
    public int Remaining => briefcase;

    protected override void OnStart() { text = CountingMission.Label(this); foodCount = 0; }

    public void SaveCivilian() => foodCount++;

    protected override void OnFrame()
    {
        briefcase = CountingMission.ShowAndScan(this, text, foodCount, "Food");
        if (briefcase <= 0) ObjTrigger.SetActive(true);
    }
}

/// <summary>Gasoline cans collected; done when no "Gasoline" is left.</summary>
public sealed class GasMission : Component
{
    private int briefcase;
    public GameObject ObjTrigger = null!;
    private Text text = null!;
    public static int gasCount;

    /// <summary>What the latest scan found.</summary>
    public int Remaining => briefcase;

    protected override void OnStart() { text = CountingMission.Label(this); gasCount = 0; }

    public void SaveCivilian() => gasCount++;

    protected override void OnFrame()
    {
        briefcase = CountingMission.ShowAndScan(this, text, gasCount, "Gasoline");
        if (briefcase <= 0) ObjTrigger.SetActive(true);
    }
}

/// <summary>Pages found; when none is left it switches five objects (the forest's finale).</summary>
public sealed class PageMission : Component
{
    private int page;
    public GameObject ObjTrigger = null!;
    public GameObject ObjTrigger1 = null!;
    public GameObject ObjTrigger2 = null!;
    public GameObject ObjTrigger3 = null!;
    public GameObject ObjTrigger4 = null!;
    private Text text = null!;
    public static int pageCount;

    /// <summary>What the latest scan found.</summary>
    public int Remaining => page;

    protected override void OnStart() { text = CountingMission.Label(this); pageCount = 0; }

    public void PagePickup() => pageCount++;

    protected override void OnFrame()
    {
        page = CountingMission.ShowAndScan(this, text, pageCount, "Page");
        if (page <= 0)
        {
            ObjTrigger.SetActive(true);
            ObjTrigger1.SetActive(true);
            ObjTrigger2.SetActive(false);
            ObjTrigger3.SetActive(false);
            ObjTrigger4.SetActive(true);
        }
    }
}
