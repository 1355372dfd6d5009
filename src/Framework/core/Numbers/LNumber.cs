using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// A signed fixed-point number with 14 fraction bits in one 64-bit integer, for game rules that must give the
/// same result on every device. Addition, subtraction, negation and the conversion from long wrap; multiplication
/// and division round as documented on each operator and saturate (with a line in the engine's error log) when the
/// exact result leaves the 64-bit range; division by zero gives zero and remainder by zero gives the dividend.
/// No operation throws or allocates, except the log line of a saturation.
/// </summary>
public struct LNumber : IComparable<LNumber>, IEquatable<LNumber>
{
    public const int FRACTION_BITS = 14;
    public const int INTEGER_BITS = 50;
    public const long FRACTION_MASK = 16383;
    public const long INTEGER_MASK = -16384;
    public const long FRACTION_RANGE = 16384;
    public const long Muti_FACTOR = 16384;
    public const long Max = 562949953421311;
    public const long FMax = 9999;

    /// <summary>Largest magnitude of a dividend whose scaled value (× 2^15) still fits 64 bits.</summary>
    const long DivFastLimit = 1L << 48;

    const double FractionScale = 1.0 / 16384;

    /// <summary>The value times 16384.</summary>
    public long raw;

    /// <summary>Reference values only: no operation clamps to them.</summary>
    public static readonly LNumber MaxValue = new() { raw = Max };
    public static readonly LNumber MinValue = new() { raw = -Max };
    public static readonly LNumber zero = new() { raw = 0 };
    public static readonly LNumber Zero = new() { raw = 0 };
    public static readonly LNumber one = new() { raw = FRACTION_RANGE };
    public static readonly LNumber minus_one = new() { raw = -FRACTION_RANGE };
    public static readonly LNumber epsilon = new() { raw = 1 };

    /// <summary>
    /// From an integer part and a fraction part in ten-thousandths (0 to <see cref="FMax"/>). The value is negative
    /// when exactly one of the two is negative: Create(-1, 5000) and Create(1, -5000) are -1.5, Create(-1, -5000) is 1.5.
    /// </summary>
    public static LNumber Create(long i, long f)
    {
        unchecked
        {
            long ai = i < 0 ? -i : i;
            long af = f < 0 ? -f : f;
            long r = ai * FRACTION_RANGE + af * FRACTION_RANGE / 10000;
            return new LNumber { raw = (i ^ f) < 0 ? -r : r };
        }
    }

    /// <summary>From a raw value (the value times 16384).</summary>
    public static LNumber Create_Row(long i) => new() { raw = i };

    public static implicit operator LNumber(int value) => new() { raw = (long)value * FRACTION_RANGE };

    public static implicit operator LNumber(long value) => new() { raw = unchecked(value * FRACTION_RANGE) };

    /// <summary>Truncates towards zero.</summary>
    public static explicit operator long(LNumber n) => n.raw > 0 ? n.raw >> FRACTION_BITS : unchecked(n.raw + FRACTION_MASK) >> FRACTION_BITS;

    public static explicit operator double(LNumber n) => (n.raw & FRACTION_MASK) * FractionScale + (n.raw >> FRACTION_BITS);

    public static implicit operator float(LNumber n) => (float)(double)n;

    /// <summary>The greatest integer not above the value.</summary>
    public readonly long Floor => raw >> FRACTION_BITS;

    /// <summary>The least integer not below the value.</summary>
    public readonly long Ceiling => unchecked(raw + FRACTION_MASK) >> FRACTION_BITS;

    public static LNumber operator +(LNumber a, LNumber b) => new() { raw = unchecked(a.raw + b.raw) };

    public static LNumber operator -(LNumber a, LNumber b) => new() { raw = unchecked(a.raw - b.raw) };

    public static LNumber operator -(LNumber a) => new() { raw = unchecked(-a.raw) };

    /// <summary>The exact product rounded to the nearest raw step, halves upwards; saturates outside 64 bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LNumber operator *(LNumber a, LNumber b)
    {
        long x = a.raw, y = b.raw;
        // Both raws in the 32-bit range: the product and the rounding fit 64 bits.
        if (((ulong)(x + 0x80000000L) | (ulong)(y + 0x80000000L)) <= 0xFFFFFFFFUL)
            return new LNumber { raw = (x * y + 8192) >> FRACTION_BITS };
        return MultiplyWide(x, y);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static LNumber MultiplyWide(long x, long y)
    {
        Int128 r = ((Int128)x * y + 8192) >> FRACTION_BITS;
        if (r > long.MinValue && r < long.MaxValue) return new LNumber { raw = (long)r };
        return Saturate("LNumber*已越界>", r, (x ^ y) >= 0);
    }

    /// <summary>
    /// q = (a.raw × 32768) / b.raw truncated, then (q ± 1) >> 1 with the divisor's sign: to nearest for a positive
    /// divisor, one raw step lower for a negative one. A zero dividend or divisor gives 0; saturates outside 64 bits.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LNumber operator /(LNumber a, LNumber b)
    {
        long x = a.raw, y = b.raw;
        if (x == 0 || y == 0) return new LNumber();
        long s = y < 0 ? -1 : 1;
        if ((ulong)(x + (DivFastLimit - 1)) <= (ulong)(2 * (DivFastLimit - 1)))
            return new LNumber { raw = ((x << 15) / y + s) >> 1 };
        return DivideWide(x, y, s);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static LNumber DivideWide(long x, long y, long s)
    {
        Int128 r = (((Int128)x << 15) / y + s) >> 1;
        if (r > long.MinValue && r < long.MaxValue) return new LNumber { raw = (long)r };
        return Saturate("LNumber/已越界>", r, (x ^ y) >= 0);
    }

    static LNumber Saturate(string message, Int128 exact, bool sameSign)
    {
        EngineLog.Error(message + exact.ToString(CultureInfo.InvariantCulture));
        return new LNumber { raw = sameSign ? long.MaxValue : long.MinValue };
    }

    /// <summary>Remainder of the raws with the dividend's sign; by zero the dividend, by raw -1 zero.</summary>
    public static LNumber operator %(LNumber a, LNumber b)
    {
        if (b.raw == 0) return a;
        if (b.raw == -1) return new LNumber();
        return new LNumber { raw = a.raw % b.raw };
    }

    public static bool operator <(LNumber a, LNumber b) => a.raw < b.raw;
    public static bool operator <=(LNumber a, LNumber b) => a.raw <= b.raw;
    public static bool operator >(LNumber a, LNumber b) => a.raw > b.raw;
    public static bool operator >=(LNumber a, LNumber b) => a.raw >= b.raw;
    public static bool operator ==(LNumber a, LNumber b) => a.raw == b.raw;
    public static bool operator !=(LNumber a, LNumber b) => a.raw != b.raw;

    public readonly int CompareTo(LNumber other) => raw < other.raw ? -1 : raw > other.raw ? 1 : 0;

    /// <summary>Compares with <paramref name="other"/> taken as a raw value, not as an integer.</summary>
    public readonly int CompareTo(long other) => raw < other ? -1 : raw > other ? 1 : 0;

    public readonly bool Equals(LNumber other) => raw == other.raw;

    public override readonly bool Equals(object? obj) => obj is LNumber n && n.raw == raw;

    public override readonly int GetHashCode() => unchecked((int)raw ^ (int)(raw >> 32));

    /// <summary>Four decimals in the current culture's number format.</summary>
    public override readonly string ToString() => ((double)this).ToString("f4", CultureInfo.CurrentCulture);

    public readonly string ToString(string str) => ((double)this).ToString(str, CultureInfo.CurrentCulture);
}
