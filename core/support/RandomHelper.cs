using System.Buffers.Binary;

namespace Core;

/// <summary>
/// Random draws over one process-wide generator, seeded unpredictably at start-up and never reseeded.
/// Main thread only: the generator is not synchronised.
/// </summary>
public static class RandomHelper
{
    /// <summary>Steps per unit in <see cref="RandomFloat(float, float)"/>: results come in millionths.</summary>
    private const float FloatScale = 1000000f;

    private const float FloatStep = 0.000001f;

    private static readonly Random random = new();

    /// <summary>Eight random bytes read as a little-endian unsigned number.</summary>
    public static ulong RandUInt64() => RandUInt64(random);

    /// <summary>Eight random bytes read as a little-endian signed number.</summary>
    public static long RandInt64() => RandInt64(random);

    /// <summary>A uniform integer in [<paramref name="lower"/>, <paramref name="upper"/>); equal bounds give <paramref name="lower"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="lower"/> is greater than <paramref name="upper"/>.</exception>
    public static int RandomInt(int lower, int upper) => RandomInt(random, lower, upper);

    /// <summary>A value in [<paramref name="lower"/>, <paramref name="upper"/>) in steps of one millionth.</summary>
    /// <exception cref="ArgumentOutOfRangeException">
    /// <paramref name="lower"/> is greater than <paramref name="upper"/>, or a bound times one million does not
    /// fit 32 bits (magnitude from about 2147.48 up, or not a number).
    /// </exception>
    public static float RandomFloat(float lower, float upper) => RandomFloat(random, lower, upper);

    /// <summary>
    /// Picks the id in column 0 of one row, with the chance weight (column 1) over the total weight;
    /// row 0's id when every weight is 0.
    /// </summary>
    /// <exception cref="IndexOutOfRangeException">The table has no rows or fewer than two columns.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The weights add up beyond the 32-bit range.</exception>
    public static int RandomByWeight(int[,] ids) => RandomByWeight(random, ids);

    internal static ulong RandUInt64(Random generator)
    {
        Span<byte> bytes = stackalloc byte[8];
        generator.NextBytes(bytes);
        return BinaryPrimitives.ReadUInt64LittleEndian(bytes);
    }

    internal static long RandInt64(Random generator)
    {
        Span<byte> bytes = stackalloc byte[8];
        generator.NextBytes(bytes);
        return BinaryPrimitives.ReadInt64LittleEndian(bytes);
    }

    internal static int RandomInt(Random generator, int lower, int upper) => generator.Next(lower, upper);

    internal static float RandomFloat(Random generator, float lower, float upper)
    {
        // Both products and the final step are single precision on purpose: that fixes the grid of results.
        var low = Millionths(lower * FloatScale, nameof(lower));
        var high = Millionths(upper * FloatScale, nameof(upper));
        var n = RandomInt(generator, low, high);
        return n * FloatStep;
    }

    /// <summary>Truncates toward zero; refuses a product outside 32 bits, which would otherwise clamp into a wrong range.</summary>
    private static int Millionths(float product, string bound)
    {
        // 2^31 is exact in single precision; NaN fails both comparisons.
        if (!(product >= int.MinValue && product < 2147483648f))
        {
            throw new ArgumentOutOfRangeException(bound, "The bound times one million must fit a 32-bit integer.");
        }
        return (int)product;
    }

    internal static int RandomByWeight(Random generator, int[,] ids)
    {
        var rows = ids.GetLength(0);
        // Summed wide: a wrapped 32-bit total would skew every pick without a word.
        long total = 0;
        for (var row = 0; row < rows; row++)
        {
            total += ids[row, 1];
        }
        if (total is > int.MaxValue or < int.MinValue)
        {
            throw new ArgumentOutOfRangeException(nameof(ids), "The weights add up beyond the 32-bit range.");
        }
        var r = RandomInt(generator, 0, (int)total);
        long running = 0;
        for (var row = 0; row < rows; row++)
        {
            running += ids[row, 1];
            if (r < running)
            {
                return ids[row, 0];
            }
        }
        return ids[0, 0];
    }
}
