/// <summary>
/// A seeded 48-bit linear congruential generator (multiplier 0x5DEECE66D, addend 11), so that a seed gives the
/// same sequence of numbers on every device. An instance must not be used from two threads at once.
/// </summary>
public class RandomExt
{
    const long Multiplier = 0x5DEECE66DL;
    const long Addend = 11;
    const long Mask = (1L << 48) - 1;

    /// <summary>The generator state; only its low 48 bits are used.</summary>
    public long seed;

    public RandomExt(long seed) => SetSeed(seed);

    /// <summary>Starts from the state 100 itself (not scrambled as <see cref="SetSeed"/> would).</summary>
    public RandomExt() => seed = 100;

    public void SetSeed(long seed) => this.seed = (seed ^ Multiplier) & Mask;

    /// <summary>The top <paramref name="bits"/> (1 to 48) bits of the next state, as a non-negative number.</summary>
    protected long Next(int bits)
    {
        seed = unchecked(seed * Multiplier + Addend) & Mask;
        return (long)((ulong)seed >> (48 - bits));
    }

    /// <summary>A uniform draw from 0 to <paramref name="n"/> - 1.</summary>
    public int NextInt(int n)
    {
        if (n <= 0) throw new ArgumentException("n must be positive");
        if ((n & -n) == n) return (int)((n * Next(31)) >> 31);
        long b, v;
        do
        {
            b = Next(31);
            v = b % n;
        } while (b - v + (n - 1) > int.MaxValue);
        return (int)v;
    }
}
