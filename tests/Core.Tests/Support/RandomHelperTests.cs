/*
 * Checks RandomHelper's ranges, weighted picks and 64-bit draws. Exact results come from stub
 * generators: FixedDraw returns a chosen integer and FixedBytes a chosen byte sequence, both
 * passed to the overloads that take a Random. Spread is checked with seeded generators over many
 * draws, so those counts repeat from run to run on the same runtime. The overloads without a
 * generator are used where the outcome does not depend on the draw, apart from one loose check
 * that values differ.
 */
using Core;

namespace Core.Tests.Support;

public class RandomHelperTests
{
    private const int Draws = 3000;

    [Fact]
    public void RandomInt_EqualBounds_ReturnsLower()
    {
        Assert.Equal(3, RandomHelper.RandomInt(3, 3));
    }

    [Fact]
    public void RandomInt_UnitRange_AlwaysReturnsLower()
    {
        for (var i = 0; i < 200; i++)
        {
            Assert.Equal(0, RandomHelper.RandomInt(0, 1));
        }
    }

    [Fact]
    public void RandomInt_LowerAboveUpper_ThrowsArgumentOutOfRange()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => RandomHelper.RandomInt(5, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => RandomHelper.RandomFloat(2f, 1f));
    }

    [Fact]
    public void RandomInt_SeededDraws_CoverTheHalfOpenRangeEvenly()
    {
        var generator = new Random(20240315);
        var counts = new int[5];
        for (var i = 0; i < Draws; i++)
        {
            var n = RandomHelper.RandomInt(generator, -2, 3);
            // The upper bound 3 is excluded, so five values remain; adding 2 maps -2..2 onto
            // indexes 0..4.
            Assert.InRange(n, -2, 2);
            counts[n + 2]++;
        }
        // An even spread is 3000 / 5 = 600 per value, and the limits allow 150 either way.
        Assert.All(counts, count => Assert.InRange(count, 450, 750));
    }

    [Fact]
    public void RandomFloat_UnitRange_ReturnsWholeMillionthsBelowOne()
    {
        var generator = new Random(7);
        for (var i = 0; i < Draws; i++)
        {
            var value = RandomHelper.RandomFloat(generator, 0f, 1f);
            // Recovers the whole number of millionths behind the value. The next checks then
            // require the float to equal that number times 0.000001f exactly, not just nearly.
            var n = (int)Math.Round(value / 0.000001);
            Assert.InRange(n, 0, 999999);
            Assert.Equal(n * 0.000001f, value);
            Assert.True(value < 1f);
        }
    }

    [Fact]
    public void RandomFloat_HighestDraw_IsOneStepBelowUpper()
    {
        // The stub clamps int.MaxValue to the highest value the range allows, giving 999999
        // millionths. In the next line int.MinValue clamps to the lowest, which must be the lower
        // bound itself.
        Assert.Equal(999999 * 0.000001f, RandomHelper.RandomFloat(new FixedDraw(int.MaxValue), 0f, 1f));
        Assert.Equal(-0.5f, RandomHelper.RandomFloat(new FixedDraw(int.MinValue), -0.5f, 0.5f));
    }

    /// <summary>
    /// The weights 2, 3, 1 have running sums 2, 5, 6. Draws 0 and 1 are below 2 and pick id 1,
    /// draws 2 to 4 pick id 2, and draw 5 picks id 3. A draw equal to a sum belongs to the next
    /// row.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(4, 2)]
    [InlineData(5, 3)]
    public void RandomByWeight_Draw_PicksFirstRowWhoseRunningSumExceedsIt(int draw, int expectedId)
    {
        int[,] table = { { 1, 2 }, { 2, 3 }, { 3, 1 } };
        Assert.Equal(expectedId, RandomHelper.RandomByWeight(new FixedDraw(draw), table));
    }

    [Fact]
    public void RandomByWeight_OnlyOneWeightedRow_AlwaysPicksIt()
    {
        // Rows with zero weight on both sides of the weighted one catch an off-by-one comparison
        // at either end.
        int[,] table = { { 7, 0 }, { 8, 5 }, { 9, 0 } };
        for (var i = 0; i < 200; i++)
        {
            Assert.Equal(8, RandomHelper.RandomByWeight(table));
        }
    }

    [Fact]
    public void RandomByWeight_AllWeightsZero_PicksRowZero()
    {
        int[,] table = { { 7, 0 }, { 8, 0 } };
        Assert.Equal(7, RandomHelper.RandomByWeight(table));
    }

    [Fact]
    public void RandomByWeight_EqualWeights_SeededDrawsPickEachAboutAThird()
    {
        // The third column holds large numbers that must not affect the pick; only the second is
        // the weight. Each id is then due about 3000 / 3 = 1000 picks.
        int[,] table = { { 1, 1, 99 }, { 2, 1, 99 }, { 3, 1, 99 } };
        var generator = new Random(42);
        var counts = new Dictionary<int, int> { [1] = 0, [2] = 0, [3] = 0 };
        for (var i = 0; i < Draws; i++)
        {
            counts[RandomHelper.RandomByWeight(generator, table)]++;
        }
        Assert.All(counts.Values, count => Assert.InRange(count, 800, 1200));
    }

    [Fact]
    public void RandomByWeight_OneToThree_SeededDrawsFollowTheWeights()
    {
        int[,] table = { { 10, 1 }, { 20, 3 } };
        var generator = new Random(99);
        var light = 0;
        for (var i = 0; i < Draws; i++)
        {
            light += RandomHelper.RandomByWeight(generator, table) == 10 ? 1 : 0;
        }
        // Weight 1 out of a total of 4 gives an expected 3000 / 4 = 750.
        Assert.InRange(light, 600, 900);
    }

    [Fact]
    public void RandomByWeight_NoRowsOrOneColumn_ThrowsIndexOutOfRange()
    {
        Assert.Throws<IndexOutOfRangeException>(() => RandomHelper.RandomByWeight(new int[0, 2]));
        Assert.Throws<IndexOutOfRangeException>(() => RandomHelper.RandomByWeight(new int[2, 1]));
    }

    [Fact]
    public void RandomByWeight_WeightsBeyondInt32_ThrowsOverflow()
    {
        // The sum is 2147483647 * 2 + 2 = 4294967296, which would wrap to exactly 0 in 32 bits and
        // look like a table without weights.
        int[,] table = { { 1, int.MaxValue }, { 2, int.MaxValue }, { 3, 2 } };
        Assert.Throws<OverflowException>(() => RandomHelper.RandomByWeight(table));
    }

    [Fact]
    public void RandUInt64_Bytes_ReadsThemLittleEndian()
    {
        var generator = new FixedBytes([0x01, 0x02, 0x03, 0x04, 0x05, 0x06, 0x07, 0x88]);
        // The first byte, 0x01, ends up lowest and the last, 0x88, highest. That sets the top bit,
        // so the signed read on the next line is negative.
        Assert.Equal(0x8807060504030201UL, RandomHelper.RandUInt64(generator));
        Assert.Equal(unchecked((long)0x8807060504030201UL), RandomHelper.RandInt64(generator));
    }

    [Fact]
    public void RandUInt64_ProcessGenerator_DrawsDifferentValues()
    {
        var values = Enumerable.Range(0, 8).Select(_ => RandomHelper.RandUInt64()).ToHashSet();
        Assert.True(values.Count > 1);
    }

    /// <summary>A generator whose integer draw is always the given value, clamped to the requested range.</summary>
    private sealed class FixedDraw(int draw) : Random
    {
        public override int Next(int minValue, int maxValue)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
            // Equal bounds are handled first because Math.Clamp throws when its maximum, here
            // maxValue - 1, is below its minimum.
            return minValue == maxValue ? minValue : Math.Clamp(draw, minValue, maxValue - 1);
        }
    }

    private sealed class FixedBytes(byte[] bytes) : Random
    {
        /// <summary>
        /// Each call copies from the start of the array again, so successive draws read the same
        /// bytes.
        /// </summary>
        public override void NextBytes(Span<byte> buffer) => bytes.AsSpan(0, buffer.Length).CopyTo(buffer);
    }
}
