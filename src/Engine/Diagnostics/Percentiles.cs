namespace Kiln.Diagnostics;

/// <summary>Order statistics of a sample of measurements (frame times, bytes per frame).</summary>
public static class Percentiles
{
    /// <summary>
    /// The value below which the fraction <paramref name="fraction"/> of the sample lies, interpolated
    /// linearly between the two nearest ranks: 0 gives the minimum, 1 the maximum and 0.5 the median
    /// (the mean of the two middle values for an even count). Sorts <paramref name="values"/> in place.
    /// </summary>
    /// <exception cref="ArgumentException">The sample is empty or holds a NaN.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="fraction"/> is outside [0, 1].</exception>
    public static double Of(Span<double> values, double fraction)
    {
        if (!(fraction >= 0 && fraction <= 1))
            throw new ArgumentOutOfRangeException(nameof(fraction), fraction, "A fraction between 0 and 1 is expected.");
        if (values.IsEmpty) throw new ArgumentException("The sample is empty.", nameof(values));
        values.Sort();
        if (double.IsNaN(values[0])) throw new ArgumentException("The sample holds a NaN.", nameof(values));
        return OfSorted(values, fraction);
    }

    /// <summary>Like <see cref="Of"/> for a sample already sorted in ascending order (not checked).</summary>
    public static double OfSorted(ReadOnlySpan<double> sorted, double fraction)
    {
        if (!(fraction >= 0 && fraction <= 1))
            throw new ArgumentOutOfRangeException(nameof(fraction), fraction, "A fraction between 0 and 1 is expected.");
        if (sorted.IsEmpty) throw new ArgumentException("The sample is empty.", nameof(sorted));
        double rank = fraction * (sorted.Length - 1);
        int below = (int)Math.Floor(rank);
        if (below >= sorted.Length - 1) return sorted[^1];
        double weight = rank - below;
        return sorted[below] + (sorted[below + 1] - sorted[below]) * weight;
    }
}
