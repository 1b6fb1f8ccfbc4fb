/*
 * Covers SafeInt and SafeFloat, which keep a number in masked form and must still behave like the
 * plain one. The tests check exact reading back, the trip through the saved record, int arithmetic
 * at its limits, and what is left after Dispose.
 */
using System.Globalization;
using Tavimo.Engine.Mathx;
using Tavimo.Game.Data;

namespace Tavimo.Game.Tests.Data;

public class SafeNumberTests
{
    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-12)]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(int.MaxValue)]
    public void Number_reads_back_exactly_in_memory_and_through_the_saved_record(int n)
    {
        var s = new SafeInt(n);
        Assert.Equal(n, s.GetValue());
        Assert.Equal(n.ToString(CultureInfo.InvariantCulture), s.ToString());
        Assert.NotEqual(0, s.offset);

        var record = new DataSaveModule { bestScore = s, currentScore = new SafeInt(n) };
        record.ClearGameInProgress();
        // Set again after the clear, so that n is what gets written whatever the clear does to the
        // score.
        record.currentScore = new SafeInt(n);
        Assert.True(SaveRecordJson.TryRead(SaveRecordJson.Write(record), out var back));
        // The stored pair itself must survive, not just the number it stands for.
        Assert.Equal((s.offset, s.value), (back.bestScore.offset, back.bestScore.value));
        Assert.Equal(n, back.bestScore.GetValue());
        Assert.Equal(n, back.currentScore.GetValue());
    }

    [Fact]
    public void Every_instance_gets_its_own_mask()
    {
        var offsets = new HashSet<int>();
        for (var i = 0; i < 200; i++) offsets.Add(new SafeInt(7).offset);
        // Leaves room for one chance repeat among 200 masks.
        Assert.True(offsets.Count >= 199);
        Assert.NotEqual(15, (new SafeInt(7) + new SafeInt(8)).value);
    }

    [Theory]
    [InlineData(7, '+', 8, 15)]
    [InlineData(int.MaxValue, '+', 1, int.MinValue)]
    [InlineData(3, '-', 10, -7)]
    [InlineData(int.MinValue, '-', 1, int.MaxValue)]
    [InlineData(65536, '*', 65536, 0)]
    [InlineData(-7, '/', 2, -3)]
    [InlineData(-7, '%', 2, -1)]
    [InlineData(7, '%', -2, 1)]
    [InlineData(9, '/', 0, 0)]
    [InlineData(9, '%', 0, 9)]
    [InlineData(int.MinValue, '/', -1, int.MinValue)]
    [InlineData(int.MinValue, '%', -1, 0)]
    public void Arithmetic_wraps_and_truncates_like_int32(int a, char op, int b, int expected)
    {
        SafeInt x = new(a), y = new(b);
        // Plain int division throws for 9 / 0 and for int.MinValue / -1. Here they give 0 and
        // int.MinValue, and 9 % 0 gives 9.
        var r = op switch { '+' => x + y, '-' => x - y, '*' => x * y, '/' => x / y, _ => x % y };
        Assert.Equal(expected, r.GetValue());
        // The result is a new object, so the operand keeps its number.
        Assert.NotSame(x, r);
    }

    [Fact]
    public void Increment_decrement_and_dispose()
    {
        var max = new SafeInt(int.MaxValue);
        max++;
        Assert.Equal(int.MinValue, max.GetValue());
        var two = new SafeInt(2);
        two--;
        Assert.Equal(1, two.GetValue());
        two.Dispose();
        Assert.Equal(0, two.GetValue());
        Assert.Throws<NullReferenceException>(() => new SafeInt(1) + null!);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(1234.5678f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.NegativeInfinity)]
    public void Safe_float_reads_back_exactly(float f)
    {
        Rng.Seed(3);
        var s = new SafeFloat(f);
        // Comparing bits demands the exact float, without tolerance.
        Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(s.GetValue()));
        // The remainder takes the sign of the left side: -7.5 is -3 times 2 with -1.5 left.
        Assert.Equal(-1.5f, (new SafeFloat(-7.5f) % new SafeFloat(2f)).GetValue());
        s.Dispose();
        Assert.Equal(0f, s.GetValue());
        Rng.Unseed();
    }
}
