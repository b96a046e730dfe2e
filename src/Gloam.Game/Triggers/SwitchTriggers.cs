/*
 * Supplies the component types and object references that the switch-trigger mechanism works on.
 * SwitchTable names each field as a string, and SwitchList looks it up by reflection as a public
 * instance field of type GameObject, so renaming, retyping or hiding one compiles but throws when
 * the table is built. That happens in SwitchTable's static constructor, so one bad row stops every
 * switch trigger, not just its own. On an event, the inherited Fire reads the references from the
 * instance and switches them in row order, not declaration order.
 */
using Gloam.Platform.Scene;

namespace Gloam.Game.Triggers;

// The switch triggers the levels place. Each class holds only its designer references;
// what fires it and what it switches is its row in SwitchTable.

public sealed class NewTrigger : SwitchTrigger
{
    public GameObject ObjTrigger = null!;
    public GameObject ObjTrigger2 = null!;
}

public sealed class NewTrigger2 : SwitchTrigger
{
    public GameObject ObjTrigger = null!;
    public GameObject ObjTrigger2 = null!;
}

/// <summary>
/// Fires on the same event as NewTrigger2 but is not removed, so while use is held each stay event
/// sets ObjTrigger on and ObjTrigger2 off again.
/// </summary>
public sealed class NewTrigger2a : SwitchTrigger
{
    public GameObject ObjTrigger = null!;
    public GameObject ObjTrigger2 = null!;
}

public sealed class NewTrigger3 : SwitchTrigger
{
    public GameObject ObjTrigger = null!;
    public GameObject ObjTrigger2 = null!;
    public GameObject ObjTrigger3 = null!;
}

/// <summary>
/// Its row uses the stay event without the use button or a tag test, so the first stay event from
/// any collider switches all three on and removes the trigger.
/// </summary>
public sealed class NewTrigger3T : SwitchTrigger
{
    public GameObject ObjTrigger = null!;
    public GameObject ObjTrigger1 = null!;
    public GameObject ObjTrigger2 = null!;
}

public sealed class NewTrigger4_2 : SwitchTrigger
{
    public GameObject ObjTrigger = null!;
    public GameObject ObjTrigger2 = null!;
    public GameObject ObjTrigger3 = null!;
    public GameObject ObjTrigger4 = null!;
}

public sealed class NewTrigger4t1f : SwitchTrigger
{
    public GameObject ObjTrigger = null!;
    public GameObject ObjTrigger2 = null!;
    public GameObject ObjTrigger3 = null!;
    public GameObject ObjTrigger4 = null!;
    /// <summary>
    /// Switched off last, after the other four are on; if it is empty, those four stay on and the
    /// trigger is not removed.
    /// </summary>
    public GameObject ObjTrigger5 = null!;
}

public sealed class NewTriggerEnd : SwitchTrigger
{
    public GameObject ObjTrigger = null!;
}

public sealed class NewTriggerEndSound : SwitchTrigger
{
    public GameObject ObjTrigger = null!;
}

/// <summary>
/// ObjTrigger goes off before the other four come on. With ObjTrigger3 empty, for example,
/// ObjTrigger1 and ObjTrigger2 are already on and ObjTrigger4 is never reached.
/// </summary>
public sealed class NewTriggerExp : SwitchTrigger
{
    public GameObject ObjTrigger = null!;
    public GameObject ObjTrigger1 = null!;
    public GameObject ObjTrigger2 = null!;
    public GameObject ObjTrigger3 = null!;
    public GameObject ObjTrigger4 = null!;
}

public sealed class NewTriggerFFTU : SwitchTrigger
{
    public GameObject ObjTrigger = null!;
    public GameObject ObjTrigger1 = null!;
    public GameObject ObjTrigger2 = null!;
}

public sealed class NewTriggerFU : SwitchTrigger
{
    public GameObject ObjTrigger = null!;
}

public sealed class NewTriggerFalse : SwitchTrigger
{
    public GameObject ObjTrigger = null!;
}

public sealed class NewTriggerFinal : SwitchTrigger
{
    public GameObject ObjTrigger = null!;
    public GameObject ObjTrigger1 = null!;
    public GameObject ObjTrigger2 = null!;
}

public sealed class NewTriggerKey : SwitchTrigger
{
    public GameObject ObjTrigger = null!;
    public GameObject ObjTrigger1 = null!;
    public GameObject ObjTrigger2 = null!;
}

public sealed class NewTriggerKey1 : SwitchTrigger
{
    public GameObject ObjTrigger = null!;
    public GameObject ObjTrigger1 = null!;
}

public sealed class NewTriggerKeyOBJ : SwitchTrigger
{
    public GameObject ObjTrigger = null!;
}

public sealed class NewTriggerObjective3 : SwitchTrigger
{
    public GameObject ObjTrigger = null!;
    public GameObject ObjTrigger2 = null!;
}

/// <summary>
/// Makes the same two switches as NewTriggerTFU, but accepts any collider while use is held and
/// stays in place.
/// </summary>
public sealed class NewTriggerSoldier : SwitchTrigger
{
    public GameObject ObjTrigger = null!;
    public GameObject ObjTrigger2 = null!;
}

public sealed class NewTriggerTF : SwitchTrigger
{
    public GameObject ObjTrigger = null!;
    public GameObject ObjTrigger2 = null!;
    public GameObject ObjTrigger3 = null!;
}

public sealed class NewTriggerTFU : SwitchTrigger
{
    public GameObject ObjTrigger = null!;
    public GameObject ObjTrigger2 = null!;
}

public sealed class NewTriggerTTFU : SwitchTrigger
{
    public GameObject ObjTrigger = null!;
    public GameObject ObjTrigger2 = null!;
    public GameObject ObjTrigger3 = null!;
}

public sealed class NewTriggerTU : SwitchTrigger
{
    public GameObject ObjTrigger = null!;
}

public sealed class TTrueOFalseEnter : SwitchTrigger
{
    public GameObject T1 = null!;
    public GameObject T2 = null!;
    public GameObject F1 = null!;
}

public sealed class TwoFalseOneTrueTrigger : SwitchTrigger
{
    public GameObject obj1T = null!;
    public GameObject obj2F = null!;
    public GameObject obj3F = null!;
}

public sealed class TwoTrueEnterTrigger : SwitchTrigger
{
    public GameObject obj1 = null!;
    public GameObject obj2 = null!;
}

public sealed class TwoTrueOneFalseTrigger : SwitchTrigger
{
    public GameObject obj1 = null!;
    public GameObject obj2 = null!;
    public GameObject obj3 = null!;
}

/// <summary>
/// Switches like TwoTrueEnterTrigger, but needs use held while the player is inside rather than
/// just an entry.
/// </summary>
public sealed class TwoTrueTrigger : SwitchTrigger
{
    public GameObject obj1 = null!;
    public GameObject obj2 = null!;
}
