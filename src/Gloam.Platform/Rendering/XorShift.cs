namespace Gloam.Platform.Rendering;

/// <summary>
/// The effects' own random stream (motes, sparks, drops): the same seed makes the same picture, so a
/// run replays alike, and drawing a number allocates nothing.
/// </summary>
internal struct XorShift(uint seed)
{
    private uint _state = seed;

    /// <summary>The next number, from 0 up to (not including) 1.</summary>
    public float Next()
    {
        _state ^= _state << 13; _state ^= _state >> 17; _state ^= _state << 5;
        return (_state & 0xffffff) / 16777216f;
    }
}
