/*
 * Tests LNumber, a fixed-point number whose raw long counts steps of 1/16384. Hand-picked rows pin
 * rounding, saturation, wrapping and division by zero, and random operands are then compared with
 * a reference computed in BigInteger. RefMulExact and RefDivExact give the unlimited result, and
 * Saturated clamps it to what the operator must return. A clamped result must also log one error,
 * so the tests check EngineErrors along with the value. The remaining tests cover creation,
 * conversion, comparison and formatting.
 */
using System.Globalization;
using System.Numerics;

namespace Framework.Tests.Core;

public class LNumberTests : EngineTest
{
    /// <summary>
    /// Raw value of 1.0, which is 2^14. A raw of 24576 therefore stands for 24576 / 16384 = 1.5.
    /// </summary>
    const long One = 16384;
    /// <summary>
    /// Largest raw that LNumber.MaxValue holds. Raws beyond it can still exist, as the rows with
    /// long.MaxValue show, so it does not bound the operators.
    /// </summary>
    const long Max = (1L << 49) - 1;

    /// <summary>
    /// Each row gives the raw left operand, the operator, the raw right operand, the expected raw
    /// result and the expected start of the error, or null for no error. Multiplication and
    /// division saturate and log, addition and subtraction wrap silently, and a zero divisor gives
    /// 0 for division without an error.
    /// </summary>
    public static TheoryData<long, char, long, long, string?> Arithmetic => new()
    {
        { 24576, '*', 24576, 36864, null },                       // 1.5 × 1.5 = 2.25
        { -8192, '*', 8192, -4096, null },                        // −0.5 × 0.5 = −0.25
        { -1, '*', 8192, 0, null },                               // the half rounds upwards
        { 1, '*', 8192, 1, null },
        { Max, '*', Max, long.MaxValue, "LNumber*已越界>" },
        { Max, '*', -Max, long.MinValue, "LNumber*已越界>" },
        { -Max, '*', -Max, long.MaxValue, "LNumber*已越界>" },
        { 1L << 40, '*', 1L << 40, long.MaxValue, "LNumber*已越界>" },
        { 1L << 31, '*', 1L << 31, 1L << 48, null },              // just past the fast range, still exact
        { (1L << 31) + 1, '*', 8192, (1L << 30) + 1, null },      // halves round upwards on the wide path too
        { -(1L << 31) - 1, '*', 8192, -(1L << 30), null },
        { One, '/', 0, 0, null },                                 // 1 / 0
        { 0, '/', 0, 0, null },                                   // 0 / 0
        { 0, '/', 3 * One, 0, null },
        { One, '/', 3 * One, 5461, null },                        // 1 / 3
        { -One, '/', 3 * One, -5461, null },                      // −1 / 3
        { One, '/', -3 * One, -5462, null },                      // 1 / −3
        { -One, '/', -3 * One, 5460, null },                      // −1 / −3
        { -(1L << 50), '/', One, -(1L << 50), null },             // wide dividend, exact
        { long.MaxValue, '/', 1, long.MaxValue, "LNumber/已越界>" },
        { long.MinValue, '/', 1, long.MinValue, "LNumber/已越界>" },
        { long.MinValue, '/', -1, long.MaxValue, "LNumber/已越界>" },
        { 7 * One, '%', 0, 7 * One, null },                       // 7 % 0 gives the dividend
        { 7 * One, '%', 2 * One, One, null },
        { -7 * One, '%', 2 * One, -One, null },                   // sign of the dividend
        { long.MinValue, '%', -1, 0, null },                      // the one remainder that would trap
        { long.MaxValue, '+', 1, long.MinValue, null },           // addition wraps
        { long.MinValue, '-', 1, long.MaxValue, null },
    };

    [Theory]
    [MemberData(nameof(Arithmetic))]
    public void Arithmetic_examples_round_saturate_and_log(long a, char op, long b, long expected, string? log)
    {
        var x = LNumber.Create_Row(a);
        var y = LNumber.Create_Row(b);
        // The last arm takes any other character as subtraction, so a new operator in the table
        // needs its own arm here.
        var r = op switch { '*' => x * y, '/' => x / y, '%' => x % y, '+' => x + y, _ => x - y };
        Assert.Equal(expected, r.raw);
        var errors = EngineErrors.ToList();
        // The message is the logged prefix followed by the exact result before clamping, so it is
        // rebuilt from the reference. Exact knows only multiplication and division; rows for other
        // operators must therefore have a null log.
        if (log == null) Assert.Empty(errors);
        else Assert.Equal(log + Exact(a, op, b), Assert.Single(errors));
    }

    static string Exact(long a, char op, long b) =>
        (op == '*' ? RefMulExact(a, b) : RefDivExact(a, b)).ToString(CultureInfo.InvariantCulture);

    // Reference arithmetic on unbounded integers, written from the rules rather than from the code.
    static BigInteger FloorDiv(BigInteger n, BigInteger d)
    {
        // DivRem truncates towards zero, so the quotient is lowered by one when there is a
        // remainder whose sign differs from the divisor's. For -1 and 2 it gives 0 with remainder
        // -1, and the result becomes -1.
        var q = BigInteger.DivRem(n, d, out var rem);
        return rem != 0 && (rem < 0) != (d < 0) ? q - 1 : q;
    }

    /// <summary>
    /// Adding half of 16384 before flooring rounds to nearest with halves going up. For raws -1 and
    /// 8192 that is (-8192 + 8192) / 16384 = 0, while 1 and 8192 give 16384 / 16384 = 1.
    /// </summary>
    static BigInteger RefMulExact(long a, long b) => FloorDiv((BigInteger)a * b + 8192, One);

    static BigInteger RefDivExact(long a, long b)
    {
        // Scales by 2^15, one bit more than the format has, so that the last bit can decide the
        // rounding. The nudge below follows the sign of the divisor, not of the quotient: 1 / 3
        // gives 10922, then 10923 / 2 floored is 5461, while 1 / -3 gives -10922, then -10923 / 2
        // floored is -5462.
        var q = BigInteger.Divide((BigInteger)a * 32768, b); // truncates towards zero
        return FloorDiv(q + (b < 0 ? -1 : 1), 2);
    }

    /// <summary>
    /// Both limits are exclusive, so an exact result equal to long.MaxValue already counts as
    /// saturated. The side is chosen from the signs of the operands: equal signs clamp upwards,
    /// different signs downwards.
    /// </summary>
    static long Saturated(BigInteger exact, long a, long b) =>
        exact > long.MinValue && exact < long.MaxValue ? (long)exact : (a < 0) == (b < 0) ? long.MaxValue : long.MinValue;

    [Theory]
    [InlineData('*', false)]
    [InlineData('*', true)]
    [InlineData('/', false)]
    [InlineData('/', true)]
    public void Random_operands_match_exact_arithmetic(char op, bool wide)
    {
        // The seed depends only on the test case, so a failure can be repeated with the same
        // operands.
        var rng = new Random(op * 7 + (wide ? 1 : 0));
        int saturations = 0;
        for (int k = 0; k < 3000; k++)
        {
            long a, b;
            if (op == '*')
            {
                // Two operands in the int range give a product of at most 2^62, or 2^48 after
                // scaling, so the narrow case cannot saturate.
                a = wide ? Operand(rng, 32, 63) : rng.NextInt64(int.MinValue, (long)int.MaxValue + 1);
                b = wide ? Operand(rng, 1, 63) : rng.NextInt64(int.MinValue, (long)int.MaxValue + 1);
            }
            else
            {
                // Below 2^48 the dividend times 16384 stays under 2^62, so even a raw divisor of 1
                // cannot saturate. The wide case starts at 49 bits to leave that range.
                a = wide ? Operand(rng, 49, 63) : rng.NextInt64(-(1L << 48) + 1, 1L << 48);
                b = Operand(rng, 1, 63);
                if (b == 0) b = 1;
            }
            var x = LNumber.Create_Row(a);
            var y = LNumber.Create_Row(b);
            var exact = op == '*' ? RefMulExact(a, b) : RefDivExact(a, b);
            // Zero operands skip the reference, because its nudge for a negative divisor would
            // turn 0 / -1 into floor(-1 / 2) = -1, whereas the operator must return 0.
            long expected = a == 0 || b == 0 ? 0 : Saturated(exact, a, b);
            if (!(exact > long.MinValue && exact < long.MaxValue)) saturations++;
            long got = (op == '*' ? x * y : x / y).raw;
            Assert.True(expected == got, $"{a} {op} {b}: expected {expected}, got {got}");
        }
        if (wide) Assert.InRange(saturations, 1, 2999); // the wide cases reach both sides of the limit
        else Assert.Equal(0, saturations);
        // Exactly one error per clamped result, and none for the others.
        Assert.Equal(saturations, EngineErrors.Count());
    }

    /// <summary>A random raw whose magnitude has between minBits and maxBits bits, either sign.</summary>
    static long Operand(Random rng, int minBits, int maxBits)
    {
        int bits = rng.Next(minBits, maxBits + 1);
        // With 3 bits this draws from 4 to 7. The 63-bit case needs its own upper bound because 1L
        // << 63 is negative and would make the range invalid.
        long magnitude = bits >= 63 ? rng.NextInt64(1L << 62, long.MaxValue) : rng.NextInt64(1L << (bits - 1), 1L << bits);
        return rng.Next(2) == 0 ? magnitude : -magnitude;
    }

    /// <summary>
    /// The fraction is truncated to raw steps, so 9999 gives 163823616 / 10000 = 16382. One
    /// negative argument makes the whole number negative, and two cancel out: -1 with -5000 is
    /// +1.5, not -1.5.
    /// </summary>
    [Theory]
    [InlineData(1, 5000, 24576)]
    [InlineData(-1, 5000, -24576)]
    [InlineData(0, -5000, -8192)]
    [InlineData(-1, -5000, 24576)]
    [InlineData(2, 1, 32769)]       // 16384 / 10000 truncates to 1
    [InlineData(0, 9999, 16382)]
    [InlineData(-3, 0, -49152)]
    public void Create_from_integer_and_ten_thousandths(long i, long f, long raw) =>
        Assert.Equal(raw, LNumber.Create(i, f).raw);

    /// <summary>
    /// The cast to long truncates towards zero, so -1.5 becomes -1 while Floor gives -2. The
    /// doubles can be compared exactly because a raw divided by 2^14 has a finite binary form.
    /// </summary>
    [Theory]
    [InlineData(-24576, -1, -2, -1, -1.5)]   // −1.5
    [InlineData(20480, 1, 1, 2, 1.25)]       // 1.25
    [InlineData(-16384, -1, -1, -1, -1.0)]
    [InlineData(-1, 0, -1, 0, -1.0 / 16384)]
    [InlineData(1, 0, 0, 1, 1.0 / 16384)]
    public void Integer_parts_and_double(long raw, long truncated, long floor, long ceiling, double value)
    {
        var n = LNumber.Create_Row(raw);
        Assert.Equal(truncated, (long)n);
        Assert.Equal(floor, n.Floor);
        Assert.Equal(ceiling, n.Ceiling);
        Assert.Equal(value, (double)n);
        Assert.Equal((float)value, (float)n);
    }

    [Fact]
    public void Conversions_from_int_and_long_scale_and_long_wraps()
    {
        LNumber a = 3;
        LNumber b = 5L;
        LNumber c = 1L << 52;            // 2^52 × 2^14 wraps to 2^66 mod 2^64 = 0
        LNumber d = (1L << 50) + 1;      // 2^64 + 2^14 wraps to 2^14
        Assert.Equal((3 * One, 5 * One, 0L, One), (a.raw, b.raw, c.raw, d.raw));
        Assert.Equal(-3 * One, (-a).raw);
        Assert.Equal(8 * One, (a + b).raw);
        Assert.True(a * 2 == 6);         // mixed operands take the fixed-point operators
    }

    [Fact]
    public void Ordering_equality_and_hash_follow_raw()
    {
        var half = LNumber.Create_Row(8192);
        Assert.True(half < LNumber.one && half <= LNumber.one && LNumber.one > half && LNumber.one >= half);
        Assert.True(half != LNumber.one && half == LNumber.Create(0, 5000));
        Assert.Equal(new[] { -1, 0, 1 }, new[] { half.CompareTo(LNumber.one), half.CompareTo(half), LNumber.one.CompareTo(half) });
        Assert.Equal(1, half.CompareTo(1L));        // compared with raw 1, not with 1.0
        Assert.Equal(-1, half.CompareTo(16384L));
        Assert.True(half.Equals((object)LNumber.Create_Row(8192)));
        // A boxed long is not equal even though it matches the raw value; only the CompareTo
        // overload for long works on raws.
        Assert.False(half.Equals((object)8192L));
        // Both 32-bit halves are filled, so a hash taken from the low half alone would not match.
        long raw = 0x1234_5678_9ABC_DEF0;
        Assert.Equal(raw.GetHashCode(), LNumber.Create_Row(raw).GetHashCode());
        Assert.Equal((Max, -Max, 1L, -One), (LNumber.MaxValue.raw, LNumber.MinValue.raw, LNumber.epsilon.raw, LNumber.minus_one.raw));
    }

    [Theory]
    [InlineData("en-US", "1.5000", "1.50")]
    [InlineData("de-DE", "1,5000", "1,50")]
    public void ToString_uses_four_decimals_in_the_current_culture(string culture, string four, string two)
    {
        // The culture belongs to the running thread, so it is put back even after a failed
        // assertion to keep later tests on that thread unaffected.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            var n = LNumber.Create(1, 5000);
            Assert.Equal(four, n.ToString());
            Assert.Equal(two, n.ToString("f2"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}
