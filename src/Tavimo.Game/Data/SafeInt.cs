using System.Globalization;
using Tavimo.Engine.Mathx;

namespace Tavimo.Game.Data;

/// <summary>
/// An int that never sits in memory or in the saved record as itself: it is kept XOR-ed with a
/// mask drawn for this instance alone, so a memory scanner looking for the score finds nothing.
/// Instances are immutable (only <see cref="Dispose"/> clears one); arithmetic makes a new
/// instance with a new mask. The mask travels with the number, so a pair read back from the
/// saved record gives the same number.
/// </summary>
public sealed class SafeInt
{
    public SafeInt(int value)
    {
        offset = NewMask();
        this.value = value ^ offset;
    }

    private SafeInt(int offset, int maskedValue)
    {
        this.offset = offset;
        value = maskedValue;
    }

    /// <summary>The instance's mask.</summary>
    public int offset { get; private set; }

    /// <summary>The number, masked with <see cref="offset"/>.</summary>
    public int value { get; private set; }

    /// <summary>Rebuilds an instance from a stored (offset, value) pair, exactly as it was written.</summary>
    public static SafeInt FromMasked(int offset, int maskedValue) => new(offset, maskedValue);

    public int GetValue() => value ^ offset;

    public void Dispose()
    {
        offset = 0;
        value = 0;
    }

    public override string ToString() => GetValue().ToString(CultureInfo.InvariantCulture);

    public static SafeInt operator +(SafeInt a, SafeInt b) => new(unchecked(a.GetValue() + b.GetValue()));

    public static SafeInt operator -(SafeInt a, SafeInt b) => new(unchecked(a.GetValue() - b.GetValue()));

    public static SafeInt operator *(SafeInt a, SafeInt b) => new(unchecked(a.GetValue() * b.GetValue()));

    /// <summary>Truncates towards zero; by 0 the quotient is 0, and MinValue / -1 wraps instead of trapping.</summary>
    public static SafeInt operator /(SafeInt a, SafeInt b)
    {
        int x = a.GetValue(), y = b.GetValue();
        return new(y switch { 0 => 0, -1 => unchecked(-x), _ => x / y });
    }

    /// <summary>Takes the dividend's sign; by 0 the remainder is the dividend.</summary>
    public static SafeInt operator %(SafeInt a, SafeInt b)
    {
        int x = a.GetValue(), y = b.GetValue();
        return new(y switch { 0 => x, -1 => 0, _ => x % y });
    }

    public static SafeInt operator ++(SafeInt a) => new(unchecked(a.GetValue() + 1));

    public static SafeInt operator --(SafeInt a) => new(unchecked(a.GetValue() - 1));

    // A zero mask would leave the number in the clear.
    private static int NewMask()
    {
        int mask;
        do mask = Rng.Range(int.MinValue, int.MaxValue);
        while (mask == 0);
        return mask;
    }
}

/// <summary>
/// The float counterpart of <see cref="SafeInt"/>, a value type. The mask is applied to the bit
/// pattern, so the read-back is exact for every float, NaN and infinities included.
/// </summary>
public struct SafeFloat
{
    public SafeFloat(float value)
    {
        offset = Rng.Range(-1000f, 1000f);
        if (offset == 0f) offset = 1f;
        this.value = Mask(value, offset);
    }

    public float offset;
    public float value;

    public readonly float GetValue() => Mask(value, offset);

    public void Dispose()
    {
        offset = 0f;
        value = 0f;
    }

    public override readonly string ToString() => GetValue().ToString(CultureInfo.InvariantCulture);

    public static SafeFloat operator +(SafeFloat a, SafeFloat b) => new(a.GetValue() + b.GetValue());

    public static SafeFloat operator -(SafeFloat a, SafeFloat b) => new(a.GetValue() - b.GetValue());

    public static SafeFloat operator *(SafeFloat a, SafeFloat b) => new(a.GetValue() * b.GetValue());

    public static SafeFloat operator /(SafeFloat a, SafeFloat b) => new(a.GetValue() / b.GetValue());

    public static SafeFloat operator %(SafeFloat a, SafeFloat b) => new(a.GetValue() % b.GetValue());

    private static float Mask(float number, float mask) =>
        BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(number) ^ BitConverter.SingleToInt32Bits(mask));
}
