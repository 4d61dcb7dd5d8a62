using System.Numerics;

namespace Kiln.Ui;

/// <summary>
/// The drawing toolkit of <see cref="Picture"/>. Coordinates are picture pixels from the bottom-left,
/// fractional values allowed; pixel (x, y) covers the square from (x, y) to (x + 1, y + 1). Every shape
/// is blended over what is already there, with anti-aliased edges: a pixel's coverage comes from the
/// shape's signed distance at the pixel's centre. Colours are straight (not premultiplied) alpha.
/// </summary>
public sealed partial class Picture
{
    /// <summary>Fills the rectangle with its bottom-left corner at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void FillRect(float x, float y, float width, float height, Color color)
        => Paint(new RoundedBox(x, y, width, height, 0f, 0f), color);

    /// <summary>Fills a rectangle whose corners are rounded with <paramref name="radius"/> pixels.</summary>
    public void FillRoundedRect(float x, float y, float width, float height, float radius, Color color)
        => Paint(new RoundedBox(x, y, width, height, radius, 0f), color);

    /// <summary>Draws a band of <paramref name="thickness"/> pixels along the inside of a rounded rectangle's edge.</summary>
    public void StrokeRoundedRect(float x, float y, float width, float height, float radius, float thickness, Color color)
        => Paint(new RoundedBox(x, y, width, height, radius, MathF.Max(thickness, 0f)), color);

    public void FillCircle(Vector2 centre, float radius, Color color) => Paint(new Disc(centre, radius), color);

    /// <summary>Draws a ring of <paramref name="thickness"/> pixels centred on the circle of <paramref name="radius"/>.</summary>
    public void StrokeCircle(Vector2 centre, float radius, float thickness, Color color)
        => Paint(new Arc(centre, radius, thickness, 0f, 360f), color);

    /// <summary>
    /// Draws part of a ring with round ends: from <paramref name="startDegrees"/> turning counter-clockwise
    /// through <paramref name="sweepDegrees"/> (0 degrees points along +x).
    /// </summary>
    public void StrokeArc(Vector2 centre, float radius, float thickness, float startDegrees, float sweepDegrees, Color color)
        => Paint(new Arc(centre, radius, thickness, startDegrees, sweepDegrees), color);

    /// <summary>Draws a line of <paramref name="thickness"/> pixels with round ends.</summary>
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Paint(new Capsule(from, to, thickness * 0.5f), color);

    /// <summary>Fills a polygon given by its corners in order (either direction); overlapping parts count once.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        Paint(new Polygon(points.ToArray()), color);
    }

    private interface IShape
    {
        /// <summary>Signed distance in pixels: negative inside, positive outside.</summary>
        float Distance(Vector2 p);

        /// <summary>A box holding every point of the shape.</summary>
        (Vector2 Min, Vector2 Max) Bounds { get; }
    }

    private void Paint<TShape>(in TShape shape, Color color) where TShape : struct, IShape
    {
        if (color.A <= 0f) return;
        var (min, max) = shape.Bounds;
        int x0 = Math.Max(0, (int)MathF.Floor(min.X - 1f)), y0 = Math.Max(0, (int)MathF.Floor(min.Y - 1f));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(max.X + 1f)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(max.Y + 1f));
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            float coverage = Math.Clamp(0.5f - shape.Distance(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
            if (coverage > 0f) BlendPixel((y * Width + x) * 4, color, coverage * color.A);
        }
        _version++;
    }

    private void BlendPixel(int i, Color c, float a)
    {
        float da = _rgba[i + 3] / 255f;
        float outA = a + da * (1f - a);
        if (outA <= 0f) return;
        float keep = da * (1f - a);
        Store(i,
            (c.R * a + _rgba[i] / 255f * keep) / outA,
            (c.G * a + _rgba[i + 1] / 255f * keep) / outA,
            (c.B * a + _rgba[i + 2] / 255f * keep) / outA,
            outA);
    }

    /// <summary>A rectangle with rounded corners; a band along its inside edge when <c>band</c> is above 0.</summary>
    private readonly struct RoundedBox(float x, float y, float width, float height, float radius, float band) : IShape
    {
        private readonly Vector2 _centre = new(x + width * 0.5f, y + height * 0.5f);
        private readonly Vector2 _half = new(MathF.Abs(width) * 0.5f, MathF.Abs(height) * 0.5f);
        private readonly float _radius = Math.Clamp(radius, 0f, MathF.Min(MathF.Abs(width), MathF.Abs(height)) * 0.5f);

        public (Vector2 Min, Vector2 Max) Bounds => (_centre - _half, _centre + _half);

        public float Distance(Vector2 p)
        {
            var q = Vector2.Abs(p - _centre) - _half + new Vector2(_radius);
            float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - _radius;
            return band > 0f ? MathF.Max(d, -d - band) : d;
        }
    }

    private readonly struct Disc(Vector2 centre, float radius) : IShape
    {
        public (Vector2 Min, Vector2 Max) Bounds => (centre - new Vector2(radius), centre + new Vector2(radius));

        public float Distance(Vector2 p) => Vector2.Distance(p, centre) - radius;
    }

    private readonly struct Arc : IShape
    {
        private readonly Vector2 _centre;
        private readonly float _radius, _halfThickness, _start, _sweep;
        private readonly Vector2 _end0, _end1;

        public Arc(Vector2 centre, float radius, float thickness, float startDegrees, float sweepDegrees)
        {
            _centre = centre;
            _radius = radius;
            _halfThickness = MathF.Max(thickness, 0f) * 0.5f;
            if (sweepDegrees < 0f)
            {
                startDegrees += sweepDegrees;
                sweepDegrees = -sweepDegrees;
            }
            _sweep = MathF.Min(sweepDegrees, 360f) * MathF.PI / 180f;
            _start = startDegrees * MathF.PI / 180f;
            _end0 = centre + radius * new Vector2(MathF.Cos(_start), MathF.Sin(_start));
            _end1 = centre + radius * new Vector2(MathF.Cos(_start + _sweep), MathF.Sin(_start + _sweep));
        }

        public (Vector2 Min, Vector2 Max) Bounds
        {
            get
            {
                var r = new Vector2(_radius + _halfThickness);
                return (_centre - r, _centre + r);
            }
        }

        public float Distance(Vector2 p)
        {
            var d = p - _centre;
            float angle = MathF.Atan2(d.Y, d.X) - _start;
            angle -= MathF.Floor(angle / (2f * MathF.PI)) * 2f * MathF.PI;
            float onCurve = angle <= _sweep
                ? MathF.Abs(d.Length() - _radius)
                : MathF.Min(Vector2.Distance(p, _end0), Vector2.Distance(p, _end1));
            return onCurve - _halfThickness;
        }
    }

    private readonly struct Capsule(Vector2 a, Vector2 b, float radius) : IShape
    {
        public (Vector2 Min, Vector2 Max) Bounds => (Vector2.Min(a, b) - new Vector2(radius), Vector2.Max(a, b) + new Vector2(radius));

        public float Distance(Vector2 p) => SegmentDistance(p, a, b) - radius;
    }

    private readonly struct Polygon(Vector2[] points) : IShape
    {
        public (Vector2 Min, Vector2 Max) Bounds
        {
            get
            {
                Vector2 min = points[0], max = points[0];
                foreach (var p in points)
                {
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
                return (min, max);
            }
        }

        public float Distance(Vector2 p)
        {
            float nearest = float.MaxValue;
            int winding = 0;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                Vector2 a = points[j], b = points[i];
                nearest = MathF.Min(nearest, SegmentDistance(p, a, b));
                float side = (b.X - a.X) * (p.Y - a.Y) - (p.X - a.X) * (b.Y - a.Y);
                if (a.Y <= p.Y)
                {
                    if (b.Y > p.Y && side > 0f) winding++;
                }
                else if (b.Y <= p.Y && side < 0f)
                {
                    winding--;
                }
            }
            return winding != 0 ? -nearest : nearest;
        }
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}
