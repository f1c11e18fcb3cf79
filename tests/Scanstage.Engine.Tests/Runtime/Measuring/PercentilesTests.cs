/*
 * Checks nearest-rank percentiles on a list in descending order: for ten values the 95th has rank
 * 9.5 rounded up, 10, and an empty list gives 0.
 */
using Scanstage.Engine.Runtime.Measuring;

namespace Scanstage.Engine.Tests.Runtime.Measuring;

public class PercentilesTests
{
    [Theory]
    [InlineData(50, 5)]
    [InlineData(95, 10)]
    [InlineData(10, 1)]
    [InlineData(100, 10)]
    public void PercentilesAreNearestRank(double p, double expected)
    {
        var values = new List<double> { 10, 9, 8, 7, 6, 5, 4, 3, 2, 1 };
        Assert.Equal(expected, Percentiles.Of(values, p));
        Assert.Equal(0, Percentiles.Of(new List<double>(), p));
    }
}
