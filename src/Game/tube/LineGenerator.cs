using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

/// <summary>
/// Sweeps a cross-section along the path of its object's children and builds a tube mesh from it.
/// <para>
/// The children's world positions, in child order, are the path. It is optionally resampled, smoothed
/// with an open quadratic B-spline and resampled again (<see cref="LineUtil"/>); one ring of the outline
/// is placed at every point of the final path, each ring projected from the one before along the
/// incoming segment onto the plane that halves the bend, so the tube does not twist and its joints are
/// mitred. Side triangles join the rings, and caps (in opposite windings) close both ends. The mesh goes
/// to the object's <see cref="MeshFilter"/> and, when it has one, to its <see cref="MeshCollider"/>.
/// </para>
/// <para>
/// The vertices are the world positions so computed, stored unchanged: the mesh is drawn in the
/// object's own space, so an object moved away from the origin draws its tube offset by its transform.
/// Templates therefore keep a generator's object at their origin.
/// </para>
/// <para>
/// Two cases have no defined orientation and are settled here so that no vertex is ever NaN or
/// infinite: consecutive path points at the same place (closer than 1e-5) are dropped from the final
/// path, and at a point where the path turns back on itself (the incoming and outgoing directions sum
/// to almost nothing, so the mitre would stretch the ring more than a hundredfold) the ring keeps the
/// previous ring's plane and is only carried along the incoming segment.
/// </para>
/// <para>
/// While <see cref="_update"/> is set the whole pipeline runs in every per-frame tick, after the
/// other components have moved the children. It reuses its path lists, its buffers and its dynamic
/// mesh, so a generation allocates nothing once they have grown to the tube's size.
/// </para>
/// </summary>
[ExecutionOrder(1000)]
public class LineGenerator : Component
{
    /// <summary>Path points closer than this (squared) count as one place.</summary>
    private const float SamePlaceSquared = 9.99999944e-11f;

    /// <summary>Shorter vectors normalise to zero.</summary>
    private const float NormalizeMinimum = 1e-5f;

    /// <summary>
    /// Below this length of in + out the path counts as turning back: the mitre would stretch the ring by
    /// 2 / |in + out|, more than a hundredfold.
    /// </summary>
    private const float TurnBackLimit = 0.02f;

    /// <summary>Cross-section outline in the frame of the path's start: x to the right of the first segment, y up, z along it. At least two entries.</summary>
    [Stored] internal List<Vector3> _tubeVertices = [new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0), new(-1, -1, 0)];

    /// <summary>Cap triangles, three entries each, as indices into <see cref="_tubeVertices"/>.</summary>
    [Stored] internal List<int> _gapIndices = [0, 1, 2, 2, 3, 0];

    /// <summary>Give every side of the outline its own pair of vertices (hard edges).</summary>
    [Stored] internal bool _splitVertex = true;

    /// <summary>Close both ends with caps.</summary>
    [Stored] internal bool _gap = true;

    /// <summary>Resample the raw path.</summary>
    [Stored] internal bool _useResample = true;

    /// <summary>Spacing of that resampling, world units.</summary>
    [Stored] internal float _resampleDistance = 1f;

    /// <summary>Smooth the path with a quadratic B-spline.</summary>
    [Stored] internal bool _useSpline = true;

    /// <summary>Spline samples per control point.</summary>
    [Stored] internal int _splineDiv = 20;

    /// <summary>Resample the smoothed path.</summary>
    [Stored] internal bool _useResampleSpline = true;

    /// <summary>Spacing of that resampling, which is also the spacing of the rings.</summary>
    [Stored] internal float _resampleSplineDistance = 1f;

    /// <summary>Regenerate on every per-frame tick.</summary>
    [Stored] internal bool _update;

    [NotStored] private Mesh? _mesh;
    [NotStored] private List<Vector3>? _vertices;
    [NotStored] private List<int>? _indices;
    [NotStored] private List<Vector3> _calculatedTubeVertices = [];
    [NotStored] private List<Vector3> _rawPoints = [];
    [NotStored] private List<Vector3> _resamplePoints = [];
    [NotStored] private List<Vector3> _splinePoints = [];
    [NotStored] private List<Vector3> _resampleSplinePoints = [];

    /// <summary>The spline's weights, made again only when the resampled path changes its number of points.</summary>
    [NotStored] private LineUtil.QuadraticSplineWeights _splineWeights = new();

    /// <summary>The cap indices of the current generation, refilled in place.</summary>
    [NotStored] private List<int> _gaps = [];

    /// <summary>What the mesh's triangles were made for; default when it has none of this generator's.</summary>
    [NotStored] private TubeShape _trianglesOf;

    private readonly record struct TubeShape(int Points, int RingCount, int CapTriangles);

    /// <summary>The generated mesh, or null before the first generation.</summary>
    internal Mesh? GeneratedMesh => _mesh;

    protected override void Tick()
    {
        if (_update) Generate();
    }

    /// <summary>Rebuilds the mesh from the current children; with fewer than two path points the mesh is left empty and handed to no one.</summary>
    public void Generate()
    {
        var filter = GetComponent<MeshFilter>();
        var collider = GetComponent<MeshCollider>();
        if (_mesh == null)
        {
            _mesh = new Mesh("Tube");
            _mesh.MarkDynamic();
        }
        _vertices ??= [];
        _indices ??= [];
        _vertices.Clear();

        var points = GetPoints();
        var ring = points == null || points.Count < 2 || filter == null ? null : GetTubeVertices();
        if (ring == null || ring.Count == 0)
        {
            _mesh.Clear();
            _indices.Clear();
            _trianglesOf = default;
            if (ring == null && points is { Count: >= 2 })
                Log.Error($"[LineGenerator.Generate] {SceneObject.Name} has no MeshFilter: the tube is not built");
            return;
        }
        int ringCount = ring.Count;
        FillGapIndices(_gaps);
        // The triangles depend only on how many rings there are, the ring's size and how many cap
        // triangles there are: while those stay, the mesh keeps its triangles and only its vertices are new.
        int capTriangles = 0;
        if (_gap)
            for (int k = 0; k + 2 < _gaps.Count; k += 3)
                if (InRing(k, ringCount)) capTriangles++;
        var shape = new TubeShape(points!.Count, ringCount, capTriangles);
        bool sameTriangles = shape == _trianglesOf;
        if (!sameTriangles)
        {
            _mesh.Clear();
            _indices.Clear();
        }

        int vertexStart = _vertices.Count;
        int n = points.Count;
        var normal = Vector3.UnitZ;
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            if (i == 0)
            {
                var r = Rotations.LookRotation(points[1] - p, Vector3.UnitY);
                for (int j = 0; j < ringCount; j++) _vertices.Add(p + Vector3.Transform(ring[j], r));
                normal = Vector3.Transform(Vector3.UnitZ, r);
                continue;
            }

            var along = p - points[i - 1];
            if (i < n - 1)
            {
                var bisector = NormalizeOrZero(along) + NormalizeOrZero(points[i + 1] - p);
                if (bisector.Length() >= TurnBackLimit) normal = Forward(bisector);
            }
            else
            {
                normal = Forward(along);
            }
            int previous = _vertices.Count - ringCount;
            System.Runtime.InteropServices.CollectionsMarshal.SetCount(_vertices, previous + 2 * ringCount);
            var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices);
            RaycastUtil.Plane(all.Slice(previous, ringCount), along, p, normal, all.Slice(previous + ringCount, ringCount));
        }

        if (!sameTriangles) AddTubeIndices(vertexStart, _vertices.Count, ringCount);

        if (_gap)
        {
            int end = _vertices.Count;
            int last = end - ringCount;
            for (int k = 0; k + 2 < _gaps.Count; k += 3)
            {
                if (!InRing(k, ringCount)) continue;
                _vertices.Add(_vertices[last + _gaps[k]]);
                _vertices.Add(_vertices[last + _gaps[k + 1]]);
                _vertices.Add(_vertices[last + _gaps[k + 2]]);
                int e = _vertices.Count - 3;
                if (!sameTriangles) AddTriangleIndices(e + 2, e + 1, e);
            }
            for (int k = 0; k + 2 < _gaps.Count; k += 3)
            {
                if (!InRing(k, ringCount)) continue;
                _vertices.Add(_vertices[vertexStart + _gaps[k]]);
                _vertices.Add(_vertices[vertexStart + _gaps[k + 1]]);
                _vertices.Add(_vertices[vertexStart + _gaps[k + 2]]);
                int s = _vertices.Count - 3;
                if (!sameTriangles) AddTriangleIndices(s, s + 1, s + 2);
            }
        }

        // The normals are worked out anew below: those still owed for the last generation are dropped
        // rather than worked out now from vertices about to be replaced.
        _mesh.SetNormals(ReadOnlySpan<Vector3>.Empty);
        _mesh.SetVertices(_vertices);
        if (sameTriangles)
        {
            _mesh.RecalculateBounds();
        }
        else
        {
            _mesh.SetTriangles(_indices, 0, calculateBounds: true);
            _trianglesOf = shape;
        }
        // Only what draws the tube reads its normals: out of view they are never worked out.
        _mesh.RecalculateNormalsWhenRead();
        filter!.Mesh = _mesh;
        if (collider != null) collider.Mesh = _mesh;
    }

    /// <summary>
    /// The final path: the children's world positions, through the enabled stages, with consecutive
    /// points at the same place dropped; null when the object has fewer than two children.
    /// </summary>
    public List<Vector3>? GetPoints()
    {
        _rawPoints.Clear();
        _resamplePoints.Clear();
        _splinePoints.Clear();
        _resampleSplinePoints.Clear();

        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) _rawPoints.Add(t.GetChild(i).Position);
        if (_rawPoints.Count < 2) return null;

        if (_useResample) LineUtil.Resample(_rawPoints, _resampleDistance, _resamplePoints);
        else _resamplePoints.AddRange(_rawPoints);

        if (_useSpline) LineUtil.QuadraticBSpline(_resamplePoints, _splineDiv, false, _splineWeights, _splinePoints);
        else _splinePoints.AddRange(_resamplePoints);

        if (_useResampleSpline) LineUtil.Resample(_splinePoints, _resampleSplineDistance, _resampleSplinePoints);
        else _resampleSplinePoints.AddRange(_splinePoints);

        DropRepeats(_resampleSplinePoints);
        return _resampleSplinePoints;
    }

    /// <summary>
    /// The outline expanded into one ring's vertices, refilled: with <see cref="_splitVertex"/> a pair per
    /// side (outline vertices i and i + 1), otherwise the outline and its first vertex again.
    /// </summary>
    public List<Vector3> GetTubeVertices()
    {
        _calculatedTubeVertices.Clear();
        int c = _tubeVertices.Count;
        if (_splitVertex)
        {
            for (int i = 0; i < c; i++)
            {
                _calculatedTubeVertices.Add(_tubeVertices[i]);
                _calculatedTubeVertices.Add(_tubeVertices[(i + 1) % c]);
            }
        }
        else if (c > 0)
        {
            _calculatedTubeVertices.AddRange(_tubeVertices);
            _calculatedTubeVertices.Add(_tubeVertices[0]);
        }
        return _calculatedTubeVertices;
    }

    /// <summary>A new list of the cap indices in the ring's layout: each one doubled when the sides are split.</summary>
    public List<int> GetGapIndices()
    {
        var gaps = new List<int>(_gapIndices.Count);
        FillGapIndices(gaps);
        return gaps;
    }

    private void FillGapIndices(List<int> gaps)
    {
        gaps.Clear();
        foreach (int g in _gapIndices) gaps.Add(_splitVertex ? 2 * g : g);
    }

    /// <summary>Appends the side triangles between consecutive rings of <paramref name="tubeVertexCount"/> vertices from <paramref name="vertexStart"/> to <paramref name="vertexEnd"/>.</summary>
    public void AddTubeIndices(int vertexStart, int vertexEnd, int tubeVertexCount)
    {
        if (tubeVertexCount <= 0) return;
        int rings = (vertexEnd - vertexStart) / tubeVertexCount;
        for (int r = 0; r <= rings - 2; r++)
        {
            int b = vertexStart + r * tubeVertexCount;
            int a = b + tubeVertexCount;
            for (int j = 0; j <= tubeVertexCount - 2; j++)
            {
                AddTriangleIndices(b + j, a + j, a + j + 1);
                AddTriangleIndices(a + j + 1, b + j + 1, b + j);
            }
        }
    }

    public void AddTriangleIndices(int i0, int i1, int i2)
    {
        _indices ??= [];
        _indices.Add(i0);
        _indices.Add(i1);
        _indices.Add(i2);
    }

    /// <summary>Appends the triangles (i0, i1, i2) and (i2, i3, i0).</summary>
    public void AddQuadIndices(int i0, int i1, int i2, int i3)
    {
        AddTriangleIndices(i0, i1, i2);
        AddTriangleIndices(i2, i3, i0);
    }

    /// <summary>Whether the cap triangle at <paramref name="k"/> indexes vertices of one ring (a template's stray index is skipped).</summary>
    private bool InRing(int k, int ringCount) =>
        (uint)_gaps[k] < (uint)ringCount && (uint)_gaps[k + 1] < (uint)ringCount && (uint)_gaps[k + 2] < (uint)ringCount;

    /// <summary>The forward axis of the look rotation towards <paramref name="direction"/> with up (0, 1, 0).</summary>
    private static Vector3 Forward(Vector3 direction) =>
        Vector3.Transform(Vector3.UnitZ, Rotations.LookRotation(direction, Vector3.UnitY));

    private static Vector3 NormalizeOrZero(Vector3 v)
    {
        float length = v.Length();
        return length < NormalizeMinimum ? Vector3.Zero : v / length;
    }

    /// <summary>Removes, in place, every point at the same place as the one kept before it.</summary>
    private static void DropRepeats(List<Vector3> points)
    {
        if (points.Count < 2) return;
        int kept = 1;
        for (int i = 1; i < points.Count; i++)
        {
            if (Vector3.DistanceSquared(points[i], points[kept - 1]) < SamePlaceSquared) continue;
            points[kept++] = points[i];
        }
        points.RemoveRange(kept, points.Count - kept);
    }
}
