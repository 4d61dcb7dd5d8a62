/*
 * Checks Percentiles, which interpolates linearly between the two values around position fraction
 * * (count - 1) of the sorted sample, and its refusal of bad fractions and samples.
 */
using Kiln.Diagnostics;

namespace Kiln.Tests.Diagnostics;

public sealed class PercentilesTests
{
    [Theory]
    [InlineData(new[] { 5.0 }, 0.0, 5.0)]
    [InlineData(new[] { 5.0 }, 0.95, 5.0)]
    [InlineData(new[] { 3.0, 1.0, 2.0 }, 0.5, 2.0)]
    [InlineData(new[] { 4.0, 1.0, 3.0, 2.0 }, 0.5, 2.5)]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0, 5.0 }, 0.0, 1.0)]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0, 5.0 }, 1.0, 5.0)]
    [InlineData(new[] { 5.0, 4.0, 3.0, 2.0, 1.0 }, 0.95, 4.8)]
    [InlineData(new[] { 10.0, 20.0 }, 0.25, 12.5)]
    [InlineData(new[] { 2.0, 9.0, 2.0, 2.0 }, 0.5, 2.0)]
    [InlineData(new[] { -3.0, -1.0, -2.0 }, 0.5, -2.0)]
    [InlineData(new[] { 0.0, 0.0, 0.0, 1000.0 }, 0.95, 850.0)]
    public void Interpolates_between_the_nearest_ranks(double[] sample, double fraction, double expected)
    {
        // For 1 to 5 at 0.95 the position is 0.95 * 4 = 3.8, so the result lies 0.8 of the way
        // from 4 to 5, at 4.8. A single value is returned for any valid fraction.
        Assert.Equal(expected, Percentiles.Of(sample, fraction), 9);
    }

    [Fact]
    public void The_95th_percentile_of_a_shuffled_hundred_lies_between_its_95th_and_96th_values()
    {
        var values = Enumerable.Range(1, 100).Select(i => (double)i).ToArray();
        new Random(7).Shuffle(values);
        // Position 0.95 * 99 = 94.05 lies just past the 95th value, hence 95.05.
        Assert.Equal(95.05, Percentiles.Of(values, 0.95), 9);
        // Relies on Of having sorted the array in place; OfSorted expects ordered input.
        Assert.Equal(50.5, Percentiles.OfSorted(values, 0.5), 9);
    }

    [Theory]
    [InlineData(-0.01)]
    [InlineData(1.01)]
    [InlineData(double.NaN)]
    public void Rejects_a_fraction_outside_zero_to_one(double fraction)
    {
        // NaN is neither below 0 nor above 1, so it has to be refused too.
        Assert.Throws<ArgumentOutOfRangeException>(() => Percentiles.Of(new[] { 1.0, 2.0 }, fraction));
        Assert.Throws<ArgumentOutOfRangeException>(() => Percentiles.OfSorted(new[] { 1.0, 2.0 }, fraction));
    }

    [Fact]
    public void Rejects_an_empty_sample_and_one_holding_a_NaN()
    {
        // Assert.Throws wants this exact type, so the out-of-range subclass would not pass.
        Assert.Throws<ArgumentException>(() => Percentiles.Of(Span<double>.Empty, 0.5));
        Assert.Throws<ArgumentException>(() => Percentiles.OfSorted(ReadOnlySpan<double>.Empty, 0.5));
        Assert.Throws<ArgumentException>(() => Percentiles.Of(new[] { 1.0, double.NaN, 3.0 }, 0.5));
    }
}
