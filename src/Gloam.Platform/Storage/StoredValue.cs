namespace Gloam.Platform.Storage;

/// <summary>
/// One typed value. Floats are kept as their bits, so "the same value" means bit-for-bit
/// the same (0 and -0 differ, a NaN equals itself).
/// </summary>
internal readonly struct StoredValue : IEquatable<StoredValue>
{
    private readonly int _bits;

    private StoredValue(bool isFloat, int bits)
    {
        IsFloat = isFloat;
        _bits = bits;
    }

    public bool IsFloat { get; }
    public int Int => _bits;
    public float Float => BitConverter.Int32BitsToSingle(_bits);

    public static StoredValue OfInt(int value) => new(false, value);
    public static StoredValue OfFloat(float value) => new(true, BitConverter.SingleToInt32Bits(value));

    public bool Equals(StoredValue other) => IsFloat == other.IsFloat && _bits == other._bits;
    public override bool Equals(object? obj) => obj is StoredValue other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(IsFloat, _bits);
    public override string ToString() => IsFloat ? $"float {Float:R}" : $"int {Int}";
}
