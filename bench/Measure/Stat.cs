using Kiln.Diagnostics;

namespace Bench.Measure;

/// <summary>Median, 95th percentile, mean and maximum of a sample, in the sample's unit.</summary>
public readonly record struct Stat(double Median, double P95, double Mean, double Max)
{
    /// <summary>The statistics of <paramref name="values"/>, sorting it in place; null for an empty sample.</summary>
    public static Stat? Of(Span<double> values)
    {
        if (values.IsEmpty) return null;
        double sum = 0;
        foreach (double v in values) sum += v;
        values.Sort();
        return new Stat(Percentiles.OfSorted(values, 0.5), Percentiles.OfSorted(values, 0.95), sum / values.Length, values[^1]);
    }
}
