namespace Gloam.Platform.UI;

/// <summary>
/// Which of a level's messages came first: the frame each was first shown in, kept for as long as
/// it is shown in every frame. A message must be offered in every frame it is on, a menu over it
/// included: one left out for a frame is new again when it comes back, and the goal line, where the
/// newest wins, would go back to an older goal after a pause.
/// </summary>
public sealed class MessageAges
{
    private readonly Dictionary<object, long> _since = new();
    private readonly HashSet<object> _now = new();
    private readonly List<object> _gone = new();
    private long _frame;

    /// <summary>Starts a frame's messages.</summary>
    public void Begin(long frame)
    {
        _frame = frame;
        _now.Clear();
    }

    /// <summary>The frame the message was first shown in; it is shown in this frame.</summary>
    public long Since(object key)
    {
        _now.Add(key);
        if (!_since.TryGetValue(key, out var since)) _since[key] = since = _frame;
        return since;
    }

    /// <summary>Ends the frame: what was not shown in it is forgotten.</summary>
    public void End()
    {
        _gone.Clear();
        foreach (var key in _since.Keys) if (!_now.Contains(key)) _gone.Add(key);
        foreach (var key in _gone) _since.Remove(key);
    }
}
