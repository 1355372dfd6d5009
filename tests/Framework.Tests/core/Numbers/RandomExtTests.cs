/*
 * Compares RandomExt with an independent model of the same 48-bit linear congruential generator.
 * Reference keeps its state as a BigInteger and repeats both the raw draw and the bounded draw,
 * while Probe opens the protected Next so that raw bits can be compared. The sequence tests run
 * both sides in step from one seed, so an extra or missing draw shows up as a mismatch later on.
 */
using System.Numerics;

namespace Framework.Tests.Core;

public class RandomExtTests
{
    /// <summary>Exposes the raw draw for the tests.</summary>
    sealed class Probe : RandomExt
    {
        public Probe(long seed) : base(seed) { }
        public Probe() { }
        public long Bits(int bits) => Next(bits);
    }

    /// <summary>The generator written out on unbounded integers from its published constants.</summary>
    sealed class Reference
    {
        static readonly BigInteger M = 0x5DEECE66D, Modulus = BigInteger.One << 48;
        BigInteger state;

        /// <summary>
        /// Scrambles the seed with the multiplier and keeps 48 bits. The mask also makes a negative
        /// seed non-negative, which the remainder in Bits relies on.
        /// </summary>
        public Reference(long seed) => state = ((BigInteger)seed ^ M) & (Modulus - 1);

        public long Bits(int bits)
        {
            state = (state * M + 11) % Modulus;
            return (long)(state >> (48 - bits));
        }

        public int NextInt(int n)
        {
            // For a power of two the top bits of the draw are the result and no draw is rejected.
            // With n = 16 the largest draw, 2^31 - 1, gives 15.
            if ((n & (n - 1)) == 0) return (int)((n * Bits(31)) >> 31);
            while (true)
            {
                long b = Bits(31), v = b % n;
                // Drops draws from the incomplete last block, which would favour small results.
                // With n = 10 a draw of 2147483640 has v = 0, and 2147483640 + 9 is not below
                // 2^31, so it draws again.
                if (b - v + (n - 1) < (1L << 31)) return (int)v;
            }
        }
    }

    /// <summary>
    /// Bits returns a non-negative long, and the cast reads its 32 bits as signed: 3139482720
    /// becomes -1155484576.
    /// </summary>
    [Theory]
    [InlineData(0L, -1155484576)]
    [InlineData(42L, -1170105035)]
    public void First_32_bits_match_the_published_generator(long seed, int first) =>
        Assert.Equal(first, unchecked((int)new Probe(seed).Bits(32)));

    [Theory]
    [InlineData(0L, 10)]
    [InlineData(0L, 16)]
    [InlineData(123456789L, 10)]
    [InlineData(-987654321012L, 7)]
    [InlineData(123456789L, 1 << 30)]
    [InlineData(-1L, (1 << 30) + 1)]   // about half of all draws land in the rejected block
    [InlineData(5L, int.MaxValue)]
    public void Bounded_draws_follow_the_reference_sequence(long seed, int n)
    {
        var r = new RandomExt(seed);
        var reference = new Reference(seed);
        for (int i = 0; i < 2000; i++)
        {
            int v = r.NextInt(n);
            Assert.Equal(reference.NextInt(n), v);
            Assert.InRange(v, 0, n - 1);
        }
    }

    [Fact]
    public void Same_seed_same_sequence_and_reseeding_restarts_it()
    {
        var a = new RandomExt(2024);
        var first = Enumerable.Range(0, 50).Select(_ => a.NextInt(1000)).ToArray();
        a.SetSeed(2024);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => a.NextInt(1000)).ToArray());
        var b = new RandomExt(2024);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => b.NextInt(1000)).ToArray());
    }

    [Fact]
    public void Default_constructor_starts_from_state_100_unscrambled()
    {
        Assert.Equal(100, new RandomExt().seed);
        Assert.Equal((100 ^ 0x5DEECE66DL) & ((1L << 48) - 1), new RandomExt(100).seed);
        // A 48-bit draw returns the whole new state, so it tells the raw start value 100 apart
        // from the scrambled seed 100.
        Assert.NotEqual(new Probe().Bits(48), new Probe(100).Bits(48));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(48)]
    public void Raw_draws_are_the_top_bits_of_the_state_unnarrowed(int bits)
    {
        var p = new Probe(77);
        var reference = new Reference(77);
        long max = 0;
        for (int i = 0; i < 500; i++)
        {
            long v = p.Bits(bits);
            Assert.Equal(reference.Bits(bits), v);
            Assert.InRange(v, 0, (1L << bits) - 1);
            max = Math.Max(max, v);
        }
        // Confirms that a wide draw really passed the int range; otherwise the comparison could
        // not reveal a narrowing to int.
        if (bits >= 32) Assert.True(max > int.MaxValue, "values above 31 bits are kept");
    }

    /// <summary>
    /// Both 0 and int.MinValue satisfy the power-of-two test n &amp; (n - 1) == 0, so they need
    /// rejecting before such a branch. The exact message also means that no parameter name is
    /// attached to the exception.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(int.MinValue)]
    public void Bound_below_one_throws(int n) =>
        Assert.Equal("n must be positive", Assert.Throws<ArgumentException>(() => new RandomExt(1).NextInt(n)).Message);
}
