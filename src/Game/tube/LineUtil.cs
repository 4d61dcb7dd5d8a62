using System.Numerics;

/// <summary>
/// Polyline operations for tube paths, all in single-precision float: resampling a polyline at a fixed
/// spacing along its length, and sampling a uniform B-spline of degree 1 or 2, open or closed, over a
/// list of control points. Spline parameters are measured in control-point steps: control point k sits
/// at parameter k.
/// <para>
/// The list-filling forms append into lists the caller owns and keeps, so that a tube rebuilt every
/// frame makes no new list; only the two overloads that return a list allocate.
/// </para>
/// </summary>
public static class LineUtil
{
    /// <summary>Squared distance below which the last input point counts as already reached.</summary>
    private const float SameEndSquared = 9.99999944e-11f;

    /// <summary>
    /// Appends to <paramref name="result"/> the points every <paramref name="distance"/> along the polyline
    /// <paramref name="inputs"/>, from its first point, and then its last point unless the last sample
    /// already lies on it. Corners are not kept: a sample falls wherever the walked length says, so a
    /// corner is cut by the chord between the samples on either side. Zero-length segments add nothing.
    /// Does nothing when <paramref name="distance"/> is not positive, there are fewer than two inputs or
    /// <paramref name="result"/> is null.
    /// </summary>
    /// <param name="result">Expected to be empty: the spacing is counted from its entries.</param>
    public static void Resample(List<Vector3> inputs, float distance, List<Vector3>? result)
    {
        if (!(distance > 0f) || inputs == null || inputs.Count < 2 || result == null) return;
        result.Add(inputs[0]);
        float covered = 0f;
        for (int i = 0; i + 1 < inputs.Count; i++)
        {
            var from = inputs[i];
            var to = inputs[i + 1];
            float a = Vector3.Distance(from, to);
            // A segment of no length holds no sample (and its fraction would be 0 / 0).
            if (a > 0f)
            {
                float b = distance - (covered - (result.Count - 1) * distance);
                while (b <= a)
                {
                    result.Add(Vector3.Lerp(from, to, Math.Clamp(b / a, 0f, 1f)));
                    b += distance;
                }
            }
            covered += a;
        }
        var last = inputs[^1];
        if (Vector3.DistanceSquared(result[^1], last) >= SameEndSquared) result.Add(last);
    }

    /// <summary>A new list of the points of <see cref="Resample(List{Vector3}, float, List{Vector3})"/>.</summary>
    public static List<Vector3> Resample(List<Vector3> inputs, float distance)
    {
        var result = new List<Vector3>();
        Resample(inputs, distance, result);
        return result;
    }

    /// <summary>
    /// Empties <paramref name="result"/>, then appends <paramref name="div"/> × (number of points) + 1
    /// samples of the uniform B-spline of <paramref name="degree"/> over <paramref name="points"/>, evenly
    /// spaced in the parameter. An open spline runs from −0.5 to count − 0.5 with the end points repeated
    /// beyond the ends (for degree 2 it starts on the first point and ends on the last); a closed one
    /// (<paramref name="cyclic"/>) runs from 0 to count with the indices wrapping, so its first and last
    /// samples coincide. Only degrees 1 and 2 give a curve: any other degree, or no points at all, gives
    /// (0, 0, 0) samples.
    /// </summary>
    public static void BSpline(List<Vector3> points, int div, int degree, bool cyclic, List<Vector3> result)
    {
        result.Clear();
        float offset = cyclic ? 0f : -0.5f;
        int samples = div * points.Count;
        if (degree == 2 && points.Count > 0)
        {
            QuadraticBSpline(points, div, offset, cyclic, result);
            return;
        }
        for (int i = 0; i <= samples; i++)
            result.Add(BSplineEvaluate(points, offset + i / (float)div, degree, cyclic));
    }

    /// <summary>
    /// The degree-2 samples of <see cref="BSpline(List{Vector3}, int, int, bool, List{Vector3})"/> without the
    /// general basis: at parameter t the three control points from ceil(t − 1.5) have t − k in (0.5, 1.5],
    /// (−0.5, 0.5] and (−1.5, −0.5], so each weight is one known piece of the basis, written as the basis
    /// writes it (where t falls on a piece's end both pieces give the same weight). A tube regenerated
    /// every frame samples some two thousand points here.
    /// </summary>
    /// <summary>
    /// <see cref="BSpline(List{Vector3}, int, int, bool, List{Vector3})"/> of degree 2, the same samples to
    /// the bit, with each sample's weights kept in <paramref name="weights"/>: a sample's weights and
    /// first control point depend only on its number, <paramref name="div"/> and <paramref name="cyclic"/>,
    /// so a path that moves, or gains or loses points, reuses them.
    /// </summary>
    public static void QuadraticBSpline(List<Vector3> points, int div, bool cyclic, QuadraticSplineWeights weights, List<Vector3> result)
    {
        result.Clear();
        if (points.Count == 0)
        {
            BSpline(points, div, 2, cyclic, result);
            return;
        }
        var p = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points);
        int count = p.Length;
        int samples = div * count;
        if (samples < 0) return;
        var kept = weights.For(div, cyclic, samples + 1);
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(result, samples + 1);
        var output = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(result);
        for (int i = 0; i <= samples; i++)
        {
            ref readonly var k = ref kept[i];
            int start = k.Start;
            int i0 = start, i1 = start + 1, i2 = start + 2;
            if (start < 0 || i2 >= count)
            {
                i0 = ControlIndex(start, count, cyclic);
                i1 = ControlIndex(start + 1, count, cyclic);
                i2 = ControlIndex(start + 2, count, cyclic);
            }
            var sum = Vector3.Zero;
            sum += k.W0 * p[i0];
            sum += k.W1 * p[i1];
            sum += k.W2 * p[i2];
            output[i] = sum;
        }
    }

    /// <summary>One sample of a quadratic spline: its first control point (before wrapping or clamping) and the three weights.</summary>
    internal readonly record struct QuadraticSample(int Start, float W0, float W1, float W2);

    /// <summary>The weights of a quadratic spline's samples for one spacing and closure, kept for the next path.</summary>
    public sealed class QuadraticSplineWeights
    {
        private QuadraticSample[] _samples = [];
        private int _length;
        private int _div;
        private bool _cyclic;

        /// <summary>The first <paramref name="length"/> samples' weights, made for those not made yet.</summary>
        internal ReadOnlySpan<QuadraticSample> For(int div, bool cyclic, int length)
        {
            if (div != _div || cyclic != _cyclic)
            {
                _div = div;
                _cyclic = cyclic;
                _length = 0;
            }
            if (length > _length)
            {
                // Room to spare: a swaying path that gains a point now and then does not make it again.
                if (_samples.Length < length) Array.Resize(ref _samples, 2 * length);
                float offset = cyclic ? 0f : -0.5f;
                for (int i = _length; i < length; i++)
                {
                    // The same steps as the sampling without kept weights.
                    float t = offset + i / (float)div;
                    int start = (int)MathF.Ceiling(t - 1.5f);
                    float k0 = start, k1 = start + 1, k2 = start + 2;
                    float d0 = t - (k0 + 1.5f);
                    float d1 = t - k1;
                    float d2 = t - (k2 - 1.5f);
                    _samples[i] = new QuadraticSample(start, 0.5f * d0 * d0, 0.75f - d1 * d1, 0.5f * d2 * d2);
                }
                _length = length;
            }
            return _samples.AsSpan(0, length);
        }
    }

    private static void QuadraticBSpline(List<Vector3> points, int div, float offset, bool cyclic, List<Vector3> result)
    {
        var p = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points);
        int count = p.Length;
        int samples = div * count;
        for (int i = 0; i <= samples; i++)
        {
            float t = offset + i / (float)div;
            int start = (int)MathF.Ceiling(t - 1.5f);
            float k0 = start, k1 = start + 1, k2 = start + 2;
            float d0 = t - (k0 + 1.5f);
            float d1 = t - k1;
            float d2 = t - (k2 - 1.5f);
            var sum = Vector3.Zero;
            sum += 0.5f * d0 * d0 * p[ControlIndex(start, count, cyclic)];
            sum += (0.75f - d1 * d1) * p[ControlIndex(start + 1, count, cyclic)];
            sum += 0.5f * d2 * d2 * p[ControlIndex(start + 2, count, cyclic)];
            result.Add(sum);
        }
    }

    /// <summary>The control point that index <paramref name="k"/> stands for: wrapped when cyclic, otherwise the end point repeated beyond the ends.</summary>
    private static int ControlIndex(int k, int count, bool cyclic)
    {
        if (k < 0) return cyclic ? k + count : 0;
        if (k >= count) return cyclic ? k % count : count - 1;
        return k;
    }

    /// <summary>A new list of the samples of <see cref="BSpline(List{Vector3}, int, int, bool, List{Vector3})"/>.</summary>
    public static List<Vector3> BSpline(List<Vector3> points, int div, int degree, bool cyclic)
    {
        var result = new List<Vector3>();
        BSpline(points, div, degree, cyclic, result);
        return result;
    }

    /// <summary>The spline point at parameter <paramref name="t"/>: the control points around it weighted by the basis of the degree.</summary>
    private static Vector3 BSplineEvaluate(List<Vector3> points, float t, int degree, bool cyclic)
    {
        int count = points.Count;
        if (degree < 0 || count == 0) return Vector3.Zero;
        int start = (int)MathF.Ceiling(t - (degree + 1) * 0.5f);
        var sum = Vector3.Zero;
        for (int k = start; k <= start + degree; k++)
        {
            float w = degree switch
            {
                1 => BsplineBasisWeight1(k, t),
                2 => BSplineBasisWeight2(k, t),
                _ => 0f,
            };
            int index = k;
            if (k < 0) index = cyclic ? k + count : 0;
            else if (k >= count) index = cyclic ? k % count : count - 1;
            sum += w * points[index];
        }
        return sum;
    }

    /// <summary>The hat function centred on <paramref name="basisT"/>: the degree-1 weight of that control point at <paramref name="t"/>.</summary>
    private static float BsplineBasisWeight1(float basisT, float t)
    {
        if (basisT - 1f <= t && t < basisT) return t - (basisT - 1f);
        if (basisT <= t && t < basisT + 1f) return 1f - (t - basisT);
        return 0f;
    }

    /// <summary>The centred quadratic basis on <paramref name="basisT"/>: the degree-2 weight of that control point at <paramref name="t"/>.</summary>
    private static float BSplineBasisWeight2(float basisT, float t)
    {
        if (t < basisT - 1.5f) return 0f;
        if (t < basisT - 0.5f)
        {
            float d = t - (basisT - 1.5f);
            return 0.5f * d * d;
        }
        if (t < basisT + 0.5f)
        {
            float d = t - basisT;
            return 0.75f - d * d;
        }
        if (t < basisT + 1.5f)
        {
            float d = t - (basisT + 1.5f);
            return 0.5f * d * d;
        }
        return 0f;
    }
}
