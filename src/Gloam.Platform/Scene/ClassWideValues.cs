namespace Gloam.Platform.Scene;

/// <summary>
/// The class-wide values of component classes (a mission's counter, a campaign's released-level
/// mirror): one slot per class, shared by every instance of it while this engine runs, and
/// kept across scene changes. Another engine in the same process has slots of its own.
/// </summary>
public sealed class ClassWideValues
{
    private sealed class Slot
    {
        public int Value;
    }

    private readonly Dictionary<Type, Slot> _slots = new();

    /// <summary>The slot of <paramref name="owner"/>, holding <paramref name="initial"/> until first written.</summary>
    public ref int Of(Type owner, int initial = 0)
    {
        if (!_slots.TryGetValue(owner, out var slot)) _slots[owner] = slot = new Slot { Value = initial };
        return ref slot.Value;
    }
}
