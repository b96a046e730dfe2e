/*
 * Declares the designer references of the switch triggers; the SwitchTrigger base does the work,
 * finding the row for the concrete type on first use and keeping it. When the row's event arrives
 * and its button and tag tests pass, the named fields are read by reflection and their objects set
 * on or off in row order, then the trigger's object is destroyed if the row says so. Rows name
 * fields by string, so renaming one here without its row, or making it non-public or another type,
 * throws while the table is built and stops every switch trigger.
 */
using Gloam.Platform.Scene;

namespace Gloam.Game.Triggers;

// The switch triggers the levels place. Each class holds only its designer references;
// what fires it and what it switches is its row in SwitchTable.

public sealed class NewTrigger : SwitchTrigger
{
    [Required] public GameObject ObjTrigger = null!;
    [Required] public GameObject ObjTrigger2 = null!;
}

/// <summary>
/// The tag is not tested, so any collider inside the volume lets a held use button turn both
/// objects on.
/// </summary>
public sealed class NewTrigger2 : SwitchTrigger
{
    [Required] public GameObject ObjTrigger = null!;
    [Required] public GameObject ObjTrigger2 = null!;
}

/// <summary>
/// Not removed after firing, so while use is held each stay event sets ObjTrigger on and
/// ObjTrigger2 off again, overriding changes made in between.
/// </summary>
public sealed class NewTrigger2a : SwitchTrigger
{
    [Required] public GameObject ObjTrigger = null!;
    [Required] public GameObject ObjTrigger2 = null!;
}

public sealed class NewTrigger3 : SwitchTrigger
{
    [Required] public GameObject ObjTrigger = null!;
    [Required] public GameObject ObjTrigger2 = null!;
    [Required] public GameObject ObjTrigger3 = null!;
}

/// <summary>
/// Needs neither button nor player: the first stay event from any collider turns all three on and
/// removes the trigger.
/// </summary>
public sealed class NewTrigger3T : SwitchTrigger
{
    [Required] public GameObject ObjTrigger = null!;
    [Required] public GameObject ObjTrigger1 = null!;
    [Required] public GameObject ObjTrigger2 = null!;
}

public sealed class NewTrigger4_2 : SwitchTrigger
{
    [Required] public GameObject ObjTrigger = null!;
    [Required] public GameObject ObjTrigger2 = null!;
    [Required] public GameObject ObjTrigger3 = null!;
    [Required] public GameObject ObjTrigger4 = null!;
}

/// <summary>
/// The first four go on before ObjTrigger5 goes off. If ObjTrigger3 is empty, the first two are
/// already on, the last two stay untouched and the trigger is not removed.
/// </summary>
public sealed class NewTrigger4t1f : SwitchTrigger
{
    [Required] public GameObject ObjTrigger = null!;
    [Required] public GameObject ObjTrigger2 = null!;
    [Required] public GameObject ObjTrigger3 = null!;
    [Required] public GameObject ObjTrigger4 = null!;
    [Required] public GameObject ObjTrigger5 = null!;
}

public sealed class NewTriggerEnd : SwitchTrigger
{
    [Required] public GameObject ObjTrigger = null!;
}

/// <summary>
/// Stays in place, so every entry by any collider turns the object on again.
/// </summary>
public sealed class NewTriggerEndSound : SwitchTrigger
{
    [Required] public GameObject ObjTrigger = null!;
}

public sealed class NewTriggerExp : SwitchTrigger
{
    [Required] public GameObject ObjTrigger = null!;
    [Required] public GameObject ObjTrigger1 = null!;
    [Required] public GameObject ObjTrigger2 = null!;
    [Required] public GameObject ObjTrigger3 = null!;
    [Required] public GameObject ObjTrigger4 = null!;
}

public sealed class NewTriggerFFTU : SwitchTrigger
{
    [Required] public GameObject ObjTrigger = null!;
    [Required] public GameObject ObjTrigger1 = null!;
    [Required] public GameObject ObjTrigger2 = null!;
}

public sealed class NewTriggerFU : SwitchTrigger
{
    [Required] public GameObject ObjTrigger = null!;
}

/// <summary>
/// Behaves exactly as NewTriggerFU, but rows are keyed by type, so each has its own and a change to
/// one leaves the other alone.
/// </summary>
public sealed class NewTriggerFalse : SwitchTrigger
{
    [Required] public GameObject ObjTrigger = null!;
}

public sealed class NewTriggerFinal : SwitchTrigger
{
    [Required] public GameObject ObjTrigger = null!;
    [Required] public GameObject ObjTrigger1 = null!;
    [Required] public GameObject ObjTrigger2 = null!;
}

public sealed class NewTriggerKey : SwitchTrigger
{
    [Required] public GameObject ObjTrigger = null!;
    [Required] public GameObject ObjTrigger1 = null!;
    [Required] public GameObject ObjTrigger2 = null!;
}

public sealed class NewTriggerKey1 : SwitchTrigger
{
    [Required] public GameObject ObjTrigger = null!;
    [Required] public GameObject ObjTrigger1 = null!;
}

public sealed class NewTriggerKeyOBJ : SwitchTrigger
{
    [Required] public GameObject ObjTrigger = null!;
}

public sealed class NewTriggerObjective3 : SwitchTrigger
{
    [Required] public GameObject ObjTrigger = null!;
    [Required] public GameObject ObjTrigger2 = null!;
}

public sealed class NewTriggerSoldier : SwitchTrigger
{
    [Required] public GameObject ObjTrigger = null!;
    [Required] public GameObject ObjTrigger2 = null!;
}

public sealed class NewTriggerTF : SwitchTrigger
{
    [Required] public GameObject ObjTrigger = null!;
    [Required] public GameObject ObjTrigger2 = null!;
    [Required] public GameObject ObjTrigger3 = null!;
}

/// <summary>
/// ObjTrigger goes off first, so an empty ObjTrigger2 leaves it off with nothing switched on in its
/// place.
/// </summary>
public sealed class NewTriggerTFU : SwitchTrigger
{
    [Required] public GameObject ObjTrigger = null!;
    [Required] public GameObject ObjTrigger2 = null!;
}

public sealed class NewTriggerTTFU : SwitchTrigger
{
    [Required] public GameObject ObjTrigger = null!;
    [Required] public GameObject ObjTrigger2 = null!;
    [Required] public GameObject ObjTrigger3 = null!;
}

public sealed class NewTriggerTU : SwitchTrigger
{
    [Required] public GameObject ObjTrigger = null!;
}

public sealed class TTrueOFalseEnter : SwitchTrigger
{
    [Required] public GameObject T1 = null!;
    [Required] public GameObject T2 = null!;
    [Required] public GameObject F1 = null!;
}

public sealed class TwoFalseOneTrueTrigger : SwitchTrigger
{
    [Required] public GameObject obj1T = null!;
    [Required] public GameObject obj2F = null!;
    [Required] public GameObject obj3F = null!;
}

/// <summary>
/// Switches the same fields as TwoTrueTrigger, but on the player's entry, with no button.
/// </summary>
public sealed class TwoTrueEnterTrigger : SwitchTrigger
{
    [Required] public GameObject obj1 = null!;
    [Required] public GameObject obj2 = null!;
}

public sealed class TwoTrueOneFalseTrigger : SwitchTrigger
{
    [Required] public GameObject obj1 = null!;
    [Required] public GameObject obj2 = null!;
    [Required] public GameObject obj3 = null!;
}

public sealed class TwoTrueTrigger : SwitchTrigger
{
    [Required] public GameObject obj1 = null!;
    [Required] public GameObject obj2 = null!;
}
