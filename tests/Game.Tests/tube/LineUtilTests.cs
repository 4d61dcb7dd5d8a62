using System.Numerics;

namespace Game.Tests.tube;

public sealed class LineUtilTests
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static void AllNear(IReadOnlyList<Vector3> expected, IReadOnlyList<Vector3> actual, float tolerance = 1e-6f)
    {
        Assert.True(expected.Count == actual.Count, $"{actual.Count} points instead of {expected.Count}: {string.Join(" ", actual)}");
        for (int i = 0; i < expected.Count; i++)
            Assert.True(Vector3.Distance(expected[i], actual[i]) <= tolerance, $"point {i} is {actual[i]}, not {expected[i]}");
    }

    public static TheoryData<Vector3[], float, Vector3[]> Resamplings => new()
    {
        // The end is not repeated when a sample falls on it.
        { [V(0, 0, 0), V(0, 0, 3)], 1f, [V(0, 0, 0), V(0, 0, 1), V(0, 0, 2), V(0, 0, 3)] },
        // A short last step ends on the last point.
        { [V(0, 0, 0), V(0, 0, 2.5f)], 1f, [V(0, 0, 0), V(0, 0, 1), V(0, 0, 2), V(0, 0, 2.5f)] },
        // The corner itself is dropped: its neighbours' samples cut it with a chord.
        { [V(0, 0, 0), V(1.5f, 0, 0), V(1.5f, 1.5f, 0)], 1f, [V(0, 0, 0), V(1, 0, 0), V(1.5f, 0.5f, 0), V(1.5f, 1.5f, 0)] },
        // Zero-length segments add nothing, wherever they are.
        { [V(0, 0, 0), V(0, 0, 0), V(0, 0, 1.5f), V(0, 0, 1.5f), V(0, 0, 2)], 1f, [V(0, 0, 0), V(0, 0, 1), V(0, 0, 2)] },
        // A spacing longer than the line keeps only its ends.
        { [V(1, 2, 3), V(1, 2, 4)], 5f, [V(1, 2, 3), V(1, 2, 4)] },
        { [V(0, 0, 0), V(2, 0, 0)], 0.5f, [V(0, 0, 0), V(0.5f, 0, 0), V(1, 0, 0), V(1.5f, 0, 0), V(2, 0, 0)] },
    };

    [Theory]
    [MemberData(nameof(Resamplings))]
    public void Resampling_places_a_point_every_distance_along_the_line(Vector3[] inputs, float distance, Vector3[] expected)
    {
        var result = new List<Vector3>();
        LineUtil.Resample([.. inputs], distance, result);
        AllNear(expected, result);
        AllNear(expected, LineUtil.Resample([.. inputs], distance));
    }

    [Theory]
    [InlineData(0f, 2)]
    [InlineData(-1f, 2)]
    [InlineData(float.NaN, 2)]
    [InlineData(1f, 1)]
    [InlineData(1f, 0)]
    public void Resampling_with_no_spacing_or_fewer_than_two_points_leaves_the_result_as_it_was(float distance, int count)
    {
        var inputs = new List<Vector3> { V(0, 0, 0), V(0, 0, 3) }.Take(count).ToList();
        var result = new List<Vector3> { V(9, 9, 9) };
        LineUtil.Resample(inputs, distance, result);
        Assert.Equal([V(9, 9, 9)], result);
        LineUtil.Resample(inputs, distance, null);
        Assert.Empty(LineUtil.Resample(inputs, distance));
    }

    public static TheoryData<int, bool, Vector3[]> Splines => new()
    {
        // Open, degree 2: from the first point to the last.
        { 2, false, [V(0, 0, 0), V(0.25f, 0, 0), V(1, 0, 0), V(1.75f, 0.25f, 0), V(2, 1, 0), V(2, 1.75f, 0), V(2, 2, 0)] },
        // Closed, degree 2: the first and last samples coincide.
        { 2, true, [V(0.5f, 0.25f, 0), V(1, 0, 0), V(1.75f, 0.25f, 0), V(2, 1, 0), V(1.75f, 1.5f, 0), V(1, 1, 0), V(0.5f, 0.25f, 0)] },
        // Open, degree 1: the polyline itself, each end sample repeated.
        { 1, false, [V(0, 0, 0), V(0, 0, 0), V(1, 0, 0), V(2, 0, 0), V(2, 1, 0), V(2, 2, 0), V(2, 2, 0)] },
    };

    [Theory]
    [MemberData(nameof(Splines))]
    public void A_bspline_samples_div_points_per_control_point_and_one_more(int degree, bool cyclic, Vector3[] expected)
    {
        List<Vector3> points = [V(0, 0, 0), V(2, 0, 0), V(2, 2, 0)];
        var result = new List<Vector3> { V(9, 9, 9) };
        LineUtil.BSpline(points, 2, degree, cyclic, result);
        AllNear(expected, result);
        AllNear(expected, LineUtil.BSpline(points, 2, degree, cyclic));
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(3, true)]
    [InlineData(0, false)]
    [InlineData(-1, true)]
    public void Degrees_other_than_one_and_two_give_only_origins(int degree, bool cyclic)
    {
        var result = LineUtil.BSpline([V(1, 2, 3), V(4, 5, 6), V(7, 8, 9)], 4, degree, cyclic);
        Assert.Equal(4 * 3 + 1, result.Count);
        Assert.All(result, p => Assert.Equal(Vector3.Zero, p));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(2, true)]
    public void The_weights_at_any_parameter_sum_to_one(int degree, bool cyclic)
    {
        // A spline over copies of one point is that point everywhere only if the weights sum to 1.
        var p = V(3, -2, 5);
        var result = LineUtil.BSpline([p, p, p, p, p], 7, degree, cyclic);
        Assert.Equal(36, result.Count);
        AllNear(Enumerable.Repeat(p, 36).ToArray(), result, 1e-5f);
    }

    [Fact]
    public void A_spline_over_no_points_gives_one_origin_sample()
    {
        Assert.Equal([Vector3.Zero], LineUtil.BSpline([], 5, 2, false));
    }

    /// <summary>
    /// With kept weights the quadratic spline gives the samples of the spline without them, to the bit,
    /// whatever the weights were last made for: one set of weights goes through paths of other sizes,
    /// spacings and closures, back to an earlier one, and through moved points of the same size.
    /// </summary>
    [Fact]
    public void Kept_weights_give_the_splines_samples_to_the_bit()
    {
        var rng = new Random(7);
        List<Vector3> Path(int count) => Enumerable.Range(0, count)
            .Select(_ => V(rng.NextSingle() * 20f - 10f, rng.NextSingle() * 4f, rng.NextSingle() - 0.5f)).ToList();
        (int Count, int Div, bool Cyclic)[] cases =
        [
            (10, 20, false), (10, 20, false), (11, 20, false), (9, 20, false), (10, 20, false),
            (10, 20, true), (1, 20, false), (2, 3, true), (3, 1, false), (0, 5, false), (25, 7, false),
            (4, 0, false), (4, -2, true), (10, 20, false),
        ];
        var weights = new LineUtil.QuadraticSplineWeights();
        var kept = new List<Vector3> { V(9, 9, 9) };
        var plain = new List<Vector3>();
        foreach (var (count, div, cyclic) in cases)
        {
            var points = Path(count);
            LineUtil.BSpline(points, div, 2, cyclic, plain);
            LineUtil.QuadraticBSpline(points, div, cyclic, weights, kept);
            Assert.Equal(plain.Count, kept.Count);
            for (int i = 0; i < plain.Count; i++)
            {
                Assert.True(Bits(plain[i]) == Bits(kept[i]), $"{count} points, div {div}, cyclic {cyclic}: sample {i} is {kept[i]}, not {plain[i]}");
            }
        }
    }

    private static (uint, uint, uint) Bits(Vector3 v) =>
        (BitConverter.SingleToUInt32Bits(v.X), BitConverter.SingleToUInt32Bits(v.Y), BitConverter.SingleToUInt32Bits(v.Z));

    [Fact]
    public void The_list_filling_forms_allocate_nothing_once_the_lists_have_room()
    {
        List<Vector3> raw = [V(0, 0, 0), V(4, 0, 0), V(4, 6, 0), V(-3, 6, 2)];
        List<Vector3> resampled = new(64), spline = new(2048), again = new(2048);
        void Run()
        {
            resampled.Clear();
            again.Clear();
            LineUtil.Resample(raw, 0.5f, resampled);
            LineUtil.BSpline(resampled, 20, 2, false, spline);
            LineUtil.Resample(spline, 0.5f, again);
        }
        Run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(raw[^1], again[^1]);
    }
}
