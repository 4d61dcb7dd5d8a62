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
/// <para>
/// A tube without a collider (a cable nobody touches) only works out its path in the tick, and a box
/// sure to hold every vertex its rings will have; the rings, the mesh and its normals are built when
/// something first reads the mesh (<see cref="Mesh.BuildWhenRead"/>), from that path, so they are the
/// same to the bit. Drawing reads it only while that box is in view: out of view a swaying cable
/// builds nothing.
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

    /// <summary>The ring's offsets may grow this much at most for the rings to be put off: each turn of the path stretches them by 1 / this at most.</summary>
    private const float DeferMinimumCosine = 0.25f;

    /// <summary>Whether the rings of the path last worked out in a tick are still to be built, with caps or not.</summary>
    [NotStored] private bool _owed, _owedCaps;

    /// <summary>The box that holds every vertex of the rings owed, in the mesh's space.</summary>
    [NotStored] private Bounds _owedReach;

    [NotStored] private OwedRings? _owedRings;

    /// <summary>The generated mesh, or null before the first generation.</summary>
    internal Mesh? GeneratedMesh => _mesh;

    protected override void Tick()
    {
        if (_update && !TryDefer()) Generate();
    }

    /// <summary>Rebuilds the mesh from the current children; with fewer than two path points the mesh is left empty and handed to no one.</summary>
    public void Generate()
    {
        // What is still owed from a tick is replaced by this generation.
        _owed = false;
        var filter = GetComponent<MeshFilter>();
        var collider = GetComponent<MeshCollider>();
        if (_mesh == null)
        {
            _mesh = new Mesh("Tube");
            _mesh.MarkDynamic();
        }
        _vertices ??= [];
        _indices ??= [];

        var points = GetPoints();
        var ring = points == null || points.Count < 2 || filter == null ? null : GetTubeVertices();
        if (ring == null || ring.Count == 0)
        {
            _mesh.Clear();
            _indices.Clear();
            _trianglesOf = default;
            if (ring == null && points is { Count: >= 2 })
                Log.Error($"[LineGenerator.Generate] {SceneObject.Name} has no MeshFilter: the tube is not built");
            _vertices.Clear();
            return;
        }
        FillGapIndices(_gaps);
        BuildRings(points!, ring, _gap);
        filter!.Mesh = _mesh;
        if (collider != null) collider.Mesh = _mesh;
    }

    /// <summary>
    /// In a tick, for a tube without a collider whose mesh has been made: works out the path and what the
    /// rings will need, and puts the rings off until the mesh is read. False, putting off nothing, when
    /// the tube cannot be built or its rings cannot be bounded (a path that turns back or bends sharply).
    /// </summary>
    private bool TryDefer()
    {
        if (_mesh == null || GetComponent<MeshCollider>() != null) return false;
        var filter = GetComponent<MeshFilter>();
        if (filter == null) return false;
        // The lists refilled here belong to the rings owed, if any: these replace them.
        var points = FillPoints();
        if (points == null || points.Count < 2) return false;
        var ring = GetTubeVertices();
        if (ring.Count == 0 || !TryReach(points, ring, out _owedReach)) return false;
        FillGapIndices(_gaps);
        _owed = true;
        _owedCaps = _gap;
        _mesh.BuildWhenRead(_owedRings ??= new OwedRings(this));
        filter.Mesh = _mesh;
        return true;
    }

    /// <summary>
    /// A box holding every vertex the rings along <paramref name="points"/> will have. The first ring lies
    /// within the outline's largest radius of the first point. Each later ring is the one before carried
    /// along the segment between them onto the plane of the next point: the part of an offset across the
    /// segment stays, so an offset grows by 1 / cos of the angle between the segment and that plane's
    /// normal at most. The box is the path's own, widened by the largest offset so bounded, with room for
    /// the rounding of every step.
    /// </summary>
    internal static bool TryReach(List<Vector3> points, List<Vector3> ring, out Bounds reach)
    {
        reach = default;
        float radius = 0f;
        foreach (var v in ring) radius = MathF.Max(radius, v.Length());
        var min = points[0];
        var max = min;
        float growth = 1f;
        int n = points.Count;
        for (int i = 1; i < n; i++)
        {
            var p = points[i];
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            if (i == n - 1) break; // the last ring's plane faces its segment: no growth
            var along = p - points[i - 1];
            var bisector = NormalizeOrZero(along) + NormalizeOrZero(points[i + 1] - p);
            float b = bisector.Length();
            // Turning back, the ring keeps the plane before: not bounded here.
            if (!(b >= TurnBackLimit)) return false;
            float cosine = MathF.Abs(Vector3.Dot(along, bisector)) / (along.Length() * b);
            if (!(cosine >= DeferMinimumCosine)) return false;
            growth /= cosine;
        }
        float offset = radius * growth;
        float size = MathF.Max(Vector3.Abs(min).Length(), Vector3.Abs(max).Length()) + offset;
        float room = offset * (1e-3f + 1e-5f * n) + growth * (1e-3f + 1e-6f * n * size);
        if (!float.IsFinite(room) || !float.IsFinite(size)) return false;
        var widen = new Vector3(offset + room);
        reach = Bounds.FromMinMax(min - widen, max + widen);
        return true;
    }

    /// <summary>The rings owed, built when the mesh is first read; nothing when a generation has replaced them.</summary>
    private sealed class OwedRings(LineGenerator tube) : IMeshBuild
    {
        public Bounds Reach => tube._owedReach;

        public void Build(Mesh mesh)
        {
            if (!tube._owed || !ReferenceEquals(mesh, tube._mesh)) return;
            tube._owed = false;
            tube.BuildRings(tube._resampleSplinePoints, tube._calculatedTubeVertices, tube._owedCaps);
        }
    }

    /// <summary>
    /// Builds the rings along <paramref name="points"/> (at least two) from the outline's
    /// <paramref name="ring"/> (not empty), the caps from <see cref="_gaps"/> when <paramref name="caps"/>,
    /// and writes them into the mesh.
    /// </summary>
    private void BuildRings(List<Vector3> points, List<Vector3> ring, bool caps)
    {
        var mesh = _mesh!;
        _vertices ??= [];
        _indices ??= [];
        _vertices.Clear();
        int ringCount = ring.Count;
        // The triangles depend only on how many rings there are, the ring's size and how many cap
        // triangles there are: while those stay, the mesh keeps its triangles and only its vertices are new.
        int capTriangles = 0;
        if (caps)
            for (int k = 0; k + 2 < _gaps.Count; k += 3)
                if (InRing(k, ringCount)) capTriangles++;
        var shape = new TubeShape(points.Count, ringCount, capTriangles);
        bool sameTriangles = shape == _trianglesOf;
        if (!sameTriangles)
        {
            mesh.Clear();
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

        if (caps)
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
        mesh.SetNormals(ReadOnlySpan<Vector3>.Empty);
        mesh.SetVertices(_vertices);
        if (sameTriangles)
        {
            mesh.RecalculateBounds();
        }
        else
        {
            mesh.SetTriangles(_indices, 0, calculateBounds: true);
            _trianglesOf = shape;
        }
        // Only what draws the tube reads its normals: out of view they are never worked out.
        mesh.RecalculateNormalsWhenRead();
    }

    /// <summary>
    /// The final path: the children's world positions, through the enabled stages, with consecutive
    /// points at the same place dropped; null when the object has fewer than two children.
    /// </summary>
    public List<Vector3>? GetPoints()
    {
        // The rings owed are built from the lists about to be refilled.
        _mesh?.BuildNow();
        return FillPoints();
    }

    private List<Vector3>? FillPoints()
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
