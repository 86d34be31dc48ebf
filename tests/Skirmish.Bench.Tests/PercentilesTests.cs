using Skirmish.Bench.Server;

namespace Skirmish.Bench.Tests;

public class PercentilesTests
{
    private static readonly double[] s_Hundred = Enumerable.Range(1, 100).Select(i => (double)i).ToArray();

    [Theory]
    [InlineData(0.50, 50)]
    [InlineData(0.99, 99)]
    [InlineData(0.995, 100)] // a rank between samples goes up to the next one
    [InlineData(1.0, 100)]
    [InlineData(0.0, 1)]
    public void Nearest_rank_of_a_hundred(double q, double expected) => Assert.Equal(expected, Percentiles.Of(s_Hundred, q));

    [Fact]
    public void Few_samples()
    {
        Assert.True(double.IsNaN(Percentiles.Of([], 0.5)));
        Assert.Equal(7, Percentiles.Of([7], 0.99));
        // p99 of two samples is the larger one, not an average of them.
        Assert.Equal(9, Percentiles.Of([1, 9], 0.99));
        Assert.Equal(1, Percentiles.Of([1, 9], 0.50));
    }

    [Fact]
    public void The_line_sorts_and_leaves_out_what_was_not_measured()
    {
        Assert.Equal("p50 2.00 ms, p99 3.00 ms, max 3.00 ms over 3", Percentiles.Line([3, double.NaN, 1, 2, double.PositiveInfinity]));
        Assert.Equal("none measured", Percentiles.Line([double.NaN]));
    }
}
