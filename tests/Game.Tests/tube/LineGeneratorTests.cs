/*
 * Checks LineGenerator, which draws a tube along its child objects: a path is made from the
 * children, an outline is placed as a ring at each path point, and the rings are joined by
 * triangles and closed by two caps. Tests build a generator with Tube, call Generate or step the
 * host with _update on, and read the mesh through MeshOf. The expected values come from
 * hand-worked geometry, from sums redone in double precision, or from a second generator built
 * fresh from the same children. The later tests cover reuse of the mesh between frames and the
 * putting off of rings while a tube is out of view.
 */
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

namespace Game.Tests.tube;

public sealed class LineGeneratorTests : IDisposable
{
    private readonly TestHost _env = new();

    public void Dispose() => _env.Dispose();

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>A generator with a mesh filter and a child at each point; with <paramref name="stages"/> false the path is the children themselves.</summary>
    private static LineGenerator Tube(Vector3[] points, bool stages = false, bool split = true, bool caps = true, Vector3 at = default)
    {
        var o = new SceneObject("Tube");
        // The points below are set as world positions, so moving the generator does not shift
        // them. Only the drawing of the mesh is affected by this place.
        o.Transform.Position = at;
        o.AddComponent<MeshFilter>();
        var tube = o.AddComponent<LineGenerator>();
        tube._useResample = tube._useSpline = tube._useResampleSpline = stages;
        tube._splitVertex = split;
        tube._gap = caps;
        foreach (var p in points) new SceneObject("Point", o.Transform).Transform.Position = p;
        return tube;
    }

    /// <summary>
    /// Reads the mesh from the filter, not from the generator, and so fails if Generate never put
    /// one there. Tests where the path may be too short read GeneratedMesh instead.
    /// </summary>
    private static Mesh MeshOf(LineGenerator tube) => tube.GetComponent<MeshFilter>()!.Mesh!;

    /// <summary>
    /// Three points two units apart along z. With the path stages off, they give rings in the
    /// planes z = 0, 2 and 4.
    /// </summary>
    private static readonly Vector3[] Straight = [V(0, 0, 0), V(0, 0, 2), V(0, 0, 4)];

    /// <summary>
    /// The outline has 4 corners. A split ring holds 8 vertices, so 3 rings make 24, and a span has
    /// 7 strips of 6 indices, so 2 spans make 84. A shared ring holds 5 vertices with 4 strips: 15
    /// and 48. Two caps of 6 vertices and 6 indices each add 12 to both counts.
    /// </summary>
    [Theory]
    [InlineData(true, true, 36, 96)]
    [InlineData(false, true, 27, 60)]
    [InlineData(true, false, 24, 84)]
    [InlineData(false, false, 15, 48)]
    public void A_straight_tube_has_one_ring_per_point_and_two_caps_of_their_own(bool split, bool caps, int vertices, int indices)
    {
        var tube = Tube(Straight, split: split, caps: caps);
        tube.Generate();
        var mesh = MeshOf(tube);
        Assert.Same(tube.GeneratedMesh, mesh);
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(indices, mesh.Triangles.Length);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.True(mesh.IsDynamic);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bent_tubes_normals_are_its_corners_angle_weighted_face_normals(bool split)
    {
        // A sagging cable through every path stage: a ring a unit, hundreds of triangles, and two caps.
        var tube = Tube([V(0, 0, 0), V(8, -3, 1), V(15, -4, 0), V(22, -2, -1), V(30, 1, 0)], stages: true, split: split);
        // A thin outline, 0.4 across, keeps the rings from running into each other where the cable
        // bends.
        tube._tubeVertices = [V(-0.2f, 0.2f, 0), V(0.2f, 0.2f, 0), V(0.2f, -0.2f, 0), V(-0.2f, -0.2f, 0)];
        tube.Generate();
        var mesh = MeshOf(tube);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        // The same sums in double precision, each angle by its arc cosine.
        var sums = new (double X, double Y, double Z)[v.Length];
        for (int i = 0; i < t.Length; i += 3)
        {
            var cross = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The split rings join their sides by triangles of no area: they have no face.
            if (cross.Length() < 1e-12f) continue;
            // The face normal is brought to length 1, so a large triangle weighs no more than a
            // small one and only the corner angle counts.
            var face = Vector3.Normalize(cross);
            for (int c = 0; c < 3; c++)
            {
                // The corner and its two neighbours in the triangle, wrapping round: for c = 2
                // they are the third, first and second vertex.
                int a = t[i + c], b = t[i + (c + 1) % 3], d = t[i + (c + 2) % 3];
                var u = v[b] - v[a];
                var w = v[d] - v[a];
                // Rounding can push the cosine just outside -1 to 1, where the arc cosine is not a
                // number. The clamp prevents that.
                double angle = Math.Acos(Math.Clamp(((double)u.X * w.X + (double)u.Y * w.Y + (double)u.Z * w.Z) / ((double)u.Length() * w.Length()), -1, 1));
                sums[a] = (sums[a].X + angle * face.X, sums[a].Y + angle * face.Y, sums[a].Z + angle * face.Z);
            }
        }
        // Guards the test itself: with a short mesh the comparison would prove little.
        Assert.True(t.Length > 3 * 200, $"{t.Length / 3} triangles");
        for (int i = 0; i < v.Length; i++)
        {
            var expected = Vector3.Normalize(new Vector3((float)sums[i].X, (float)sums[i].Y, (float)sums[i].Z));
            // For two unit vectors the cross product's length is the sine of the angle between
            // them. It is also zero for opposite vectors, so the dot product must be positive too.
            float off = Vector3.Cross(expected, mesh.Normals[i]).Length();
            Assert.True(off < 1e-4f && Vector3.Dot(expected, mesh.Normals[i]) > 0f, $"vertex {i}: {mesh.Normals[i]} against {expected}");
        }
    }

    [Fact]
    public void The_split_rings_pair_each_side_and_the_side_strips_start_at_the_first_ring()
    {
        var tube = Tube(Straight);
        tube.Generate();
        var v = MeshOf(tube).Vertices;
        // Each side brings its own start and end corner, so every corner stands twice in a row,
        // except the first, whose second copy closes the ring at index 7.
        Vector3[] first = [V(-1, 1, 0), V(1, 1, 0), V(1, 1, 0), V(1, -1, 0), V(1, -1, 0), V(-1, -1, 0), V(-1, -1, 0), V(-1, 1, 0)];
        Assert.Equal(first, v[..8]);
        Assert.Equal(first.Select(p => p with { Z = 2 }), v[8..16]);
        Assert.Equal(first.Select(p => p with { Z = 4 }), v[16..24]);
        // The first triangle joins vertex 0 of the first ring to vertices 8 and 9, which are 0 and
        // 1 of the second ring.
        Assert.Equal([0, 8, 9], MeshOf(tube).Triangles[..3]);
    }

    [Fact]
    public void Shared_rings_repeat_their_first_vertex_and_the_caps_index_outline_vertices_zero_to_three()
    {
        var tube = Tube(Straight, split: false);
        tube.Generate();
        var v = MeshOf(tube).Vertices;
        Vector3[] outline = [V(-1, 1, 0), V(1, 1, 0), V(1, -1, 0), V(-1, -1, 0)];
        // The shared ring has a fifth vertex equal to its first, so the last side is joined like
        // the others without wrapping round.
        Assert.Equal([.. outline, outline[0]], v[..5]);
        // End cap copies of the last ring, then start cap copies of the first: triangles (0, 1, 2) and (2, 3, 0).
        int[] gaps = [0, 1, 2, 2, 3, 0];
        // Three rings of 5 fill indices 0 to 14, so the end cap starts at 15 and the start cap at
        // 21.
        Assert.Equal(gaps.Select(g => outline[g] with { Z = 4 }), v[15..21]);
        Assert.Equal(gaps.Select(g => outline[g]), v[21..27]);
        Assert.Equal(gaps, tube.GetGapIndices());
        // Each call hands out a new array, so a caller that changes one does not disturb the
        // generator.
        Assert.NotSame(tube.GetGapIndices(), tube.GetGapIndices());
        tube._splitVertex = true;
        // In a split ring corner k stands at index 2k, so the indices 0, 1, 2, 2, 3, 0 are
        // doubled. The switch takes effect without a new Generate.
        Assert.Equal([0, 2, 4, 4, 6, 0], tube.GetGapIndices());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_face_of_a_straight_tube_points_outwards_and_the_caps_face_opposite_ways(bool split)
    {
        var tube = Tube(Straight, split: split);
        tube.Generate();
        var mesh = MeshOf(tube);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        int faces = 0, starts = 0, ends = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product follows the winding order, so its direction shows which way the
            // triangle faces, and its length is zero for one without area.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.Length() < 1e-6f) continue; // the split layout's zero-area strips
            faces++;
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // The tube runs along z, so a face whose normal has no x or y part must belong to a
            // cap.
            bool cap = MathF.Abs(face.X) + MathF.Abs(face.Y) < 1e-6f;
            // The caps lie at z = 0 and z = 4, so the centre's z tells them apart. For the sides,
            // the tube's axis is the z axis, and the centre with z removed is the outward
            // direction to compare with.
            if (cap && centre.Z < 1f) { starts++; Assert.True(face.Z < 0f, $"start cap triangle {i / 3} faces in"); }
            else if (cap) { ends++; Assert.True(face.Z > 0f, $"end cap triangle {i / 3} faces in"); }
            else Assert.True(Vector3.Dot(face, centre with { Z = 0 }) > 0f, $"side triangle {i / 3} faces in");
        }
        // Each cap has 2 triangles. The sides have 4 faces in 2 spans of 2 triangles, 16 in all,
        // and the 4 cap triangles bring it to 20.
        Assert.Equal((2, 2, 4 * 2 * 2 + 4), (starts, ends, faces));
    }

    [Fact]
    public void At_a_right_angle_the_corner_ring_is_a_mitre_stretched_by_root_two()
    {
        // The path comes in along +z and leaves along +x, so the ring at the bend, vertices 8 to
        // 15, should lie in the plane halfway between the two.
        var tube = Tube([V(0, 0, 0), V(0, 0, 2), V(2, 0, 2)], caps: false);
        tube.Generate();
        var v = MeshOf(tube).Vertices;
        var corner = v[8..16];
        var mitre = Vector3.Normalize(V(1, 0, 1));
        // Every corner vertex lies in the plane through the bend that is square to the halfway
        // direction (1, 0, 1).
        foreach (var p in corner) Assert.Equal(0f, Vector3.Dot(p - V(0, 0, 2), mitre), 5);
        // Across the bend the ring spans 2√2 instead of 2; up and down it keeps its height.
        Assert.Equal(2f * MathF.Sqrt(2f), Vector3.Distance(corner[0], corner[1]), 5);
        Assert.Equal(2f, Vector3.Distance(corner[2], corner[3]), 5);
        VectorAssert(V(-1, 1, 3), corner[0]);
        VectorAssert(V(1, 1, 1), corner[1]);
        // The last ring is square to the last segment and of the outline's own size again.
        var last = v[16..24];
        Assert.All(last, p => Assert.Equal(2f, p.X, 5));
        Assert.Equal(2f, Vector3.Distance(last[0], last[1]), 5);
    }

    [Fact]
    public void With_the_spline_off_the_rings_follow_the_resampled_path_not_the_children()
    {
        var tube = Tube([V(0, 0, 0), V(1.5f, 0, 0), V(1.5f, 1.5f, 0)], caps: false);
        tube._useResample = true;
        tube.Generate();
        // The path is 3 long and cut every 1 unit: (1, 0, 0) after one, (1.5, 0.5, 0) after two,
        // half a unit past the corner, and the end after three. The corner child itself is not a
        // path point. Rounding to four decimals lets the points be compared exactly.
        Assert.Equal([V(0, 0, 0), V(1, 0, 0), V(1.5f, 0.5f, 0), V(1.5f, 1.5f, 0)], tube.GetPoints()!.Select(Round));
        Assert.Equal(4 * 8, MeshOf(tube).VertexCount);
    }

    [Fact]
    public void With_every_stage_on_the_path_is_cut_smoothed_and_cut_again_in_steps_of_the_spacing()
    {
        var tube = Tube([V(0, 0, 0), V(4, 0, 0), V(4, 4, 0)], stages: true);
        // GetPoints works out the path by itself; no Generate is needed before it. The spacing
        // check below leaves out the last gap, which need not be a full step.
        var points = tube.GetPoints()!;
        Assert.Equal(V(0, 0, 0), points[0]);
        Assert.Equal(V(4, 4, 0), points[^1]);
        // Spaced by 1 along the smoothed curve, so the chords are a little shorter where it bends.
        for (int i = 1; i < points.Count - 1; i++) Assert.InRange(Vector3.Distance(points[i - 1], points[i]), 0.9f, 1.0001f);
        // The spline rounds the corner: no point of the path lies on it.
        Assert.All(points, p => Assert.True(Vector3.Distance(p, V(4, 0, 0)) > 0.1f));
    }

    [Fact]
    public void Vertices_are_world_positions_so_a_moved_generator_draws_its_tube_offset_by_its_transform()
    {
        // The children keep their world places at x = 5, the same as the generator's own position,
        // so the offset should show up twice in what is drawn.
        var tube = Tube([.. Straight.Select(p => p + V(5, 0, 0))], at: V(5, 0, 0));
        tube.Generate();
        var mesh = MeshOf(tube);
        VectorAssert(V(4, 1, 0), mesh.Vertices[0]);
        var renderer = tube.SceneObject.AddComponent<MeshRenderer>();
        Assert.True(renderer.TryGetBounds(out var drawn));
        // The mesh stores world positions, and the renderer then applies the transform on top. The
        // centre of the tube at x = 5 is therefore drawn at x = 10.
        VectorAssert(mesh.Bounds.Center + V(5, 0, 0), drawn.Center);
        VectorAssert(V(10, 0, 2), drawn.Center);
    }

    [Fact]
    public void With_fewer_than_two_children_the_mesh_is_emptied_and_nothing_else_changes()
    {
        var tube = Tube([V(0, 0, 0), V(0, 0, 2)]);
        var collider = tube.SceneObject.AddComponent<MeshCollider>();
        var other = new Mesh("Other");
        // A foreign mesh on both the filter and the collider shows whether Generate replaces them
        // when there is no tube to build.
        tube.GetComponent<MeshFilter>()!.Mesh = other;
        collider.Mesh = other;
        SceneObject.Destroy(tube.Transform.GetChild(1).SceneObject);
        // The destroyed child leaves the hierarchy by the time the step is over, so Generate then
        // finds a single point.
        _env.Host.Step();

        tube.Generate();
        Assert.Null(tube.GetPoints());
        // The generator's own mesh exists and is empty, while the filter and collider keep what
        // they were given.
        Assert.Equal(0, tube.GeneratedMesh!.VertexCount);
        Assert.Same(other, tube.GetComponent<MeshFilter>()!.Mesh);
        Assert.Same(other, collider.Mesh);
    }

    [Fact]
    public void A_mesh_collider_gets_the_tube_and_rays_meet_its_surface()
    {
        var tube = Tube([V(-3, 1, 2), V(3, 1, 2)]);
        // The outline reaches 0.5 from the path, which runs along x at y = 1, z = 2. The side
        // nearest the ray therefore lies at z = 1.5.
        tube._tubeVertices = [V(-0.5f, 0.5f, 0), V(0.5f, 0.5f, 0), V(0.5f, -0.5f, 0), V(-0.5f, -0.5f, 0)];
        var collider = tube.SceneObject.AddComponent<MeshCollider>();
        tube.Generate();
        Assert.Same(tube.GeneratedMesh, collider.Mesh);
        // The steps give the physics world time to take in the new collider mesh before the ray is
        // cast.
        _env.Host.Step(3);
        Assert.True(Physics.Raycast(V(0.7f, 1.2f, -5), Vector3.UnitZ, out var hit, 20f));
        Assert.Equal(1.5f, hit.Point.Z, 3);
    }

    /// <summary>
    /// Each row holds a name for the failure message, the points, and whether the path stages are
    /// on. They cover segments of no length, reversals where the directions before and after cancel
    /// out, and vertical segments.
    /// </summary>
    public static TheoryData<string, Vector3[], bool> Degenerate => new()
    {
        { "repeated start", [V(0, 0, 0), V(0, 0, 0), V(0, 0, 2), V(1, 0, 3)], false },
        { "repeated middle", [V(0, 0, 0), V(0, 0, 2), V(0, 0, 2), V(2, 0, 2)], false },
        { "repeated end", [V(0, 0, 0), V(0, 0, 2), V(2, 0, 2), V(2, 0, 2)], false },
        { "all at one place", [V(1, 1, 1), V(1, 1, 1), V(1, 1, 1)], false },
        { "full turn back", [V(0, 0, 0), V(0, 0, 2), V(0, 0, 0)], false },
        { "turn back after a bend", [V(0, 0, 0), V(0, 0, 2), V(2, 0, 2), V(0, 0, 2), V(0, 3, 2)], false },
        { "almost a turn back", [V(0, 0, 0), V(0, 0, 2), V(1e-4f, 0, 0)], false },
        { "straight up first", [V(0, 0, 0), V(0, 3, 0), V(2, 3, 0)], false },
        { "straight down last", [V(0, 3, 0), V(2, 3, 0), V(2, 0, 0)], false },
        { "repeats with every stage", [V(0, 0, 0), V(0, 0, 0), V(0, 0, 3), V(0, 0, 3), V(0, 0, 0)], true },
        { "turn back with every stage", [V(0, 0, 0), V(0, 0, 4), V(0, 0, 0), V(0, 0, 4)], true },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void Degenerate_paths_never_give_a_vertex_or_normal_that_is_not_finite(string name, Vector3[] points, bool stages)
    {
        // Both ring layouts run on each path, since they place and share their vertices
        // differently.
        foreach (bool split in new[] { true, false })
        {
            var tube = Tube(points, stages, split);
            tube.Generate();
            var mesh = tube.GeneratedMesh!;
            foreach (var v in mesh.VertexSpan) Assert.True(Finite(v), $"{name}: vertex {v}");
            foreach (var n in mesh.NormalSpan) Assert.True(Finite(n), $"{name}: normal {n}");
            // Repeated points must already be gone from the path, as a segment of no length has no
            // direction to set a ring by.
            var path = tube.GetPoints()!;
            for (int i = 1; i < path.Count; i++) Assert.True(Vector3.Distance(path[i - 1], path[i]) >= 1e-5f, $"{name}: repeated point {i}");
            int ring = split ? 8 : 5;
            // The path may be shorter than the list of children, so the count is taken from it.
            // Three path points with split rings give 3 * 8 + 12 = 36; fewer than two points give
            // an empty mesh, without caps.
            Assert.Equal(path.Count < 2 ? 0 : path.Count * ring + 12, mesh.VertexCount);
            // A ring is never blown up: every vertex stays near the path.
            foreach (var v in mesh.VertexSpan)
                Assert.True(path.Min(p => Vector3.Distance(p, v)) < 3f, $"{name}: vertex {v} far from the path");
        }
    }

    [Fact]
    public void Repeated_points_are_skipped_so_the_tube_is_the_one_without_them()
    {
        // The start and the middle point each stand twice, so the repeats are tested both before
        // the first segment and between two segments.
        var repeated = Tube([V(0, 0, 0), V(0, 0, 0), V(0, 0, 2), V(0, 0, 2), V(2, 0, 2)]);
        var plain = Tube([V(0, 0, 0), V(0, 0, 2), V(2, 0, 2)]);
        repeated.Generate();
        plain.Generate();
        Assert.Equal(MeshOf(plain).Vertices, MeshOf(repeated).Vertices);
        Assert.Equal(MeshOf(plain).Triangles, MeshOf(repeated).Triangles);
    }

    /// <summary>
    /// Going in along +z and back along -z leaves no halfway direction, so no mitre plane can be
    /// worked out. The ring then keeps the plane of the ring before it, corner for corner, so the
    /// sides do not twist.
    /// </summary>
    [Fact]
    public void Where_the_path_turns_fully_back_the_ring_keeps_the_previous_rings_plane()
    {
        var tube = Tube([V(0, 0, 0), V(0, 0, 2), V(0, 0, 0)], caps: false);
        tube.Generate();
        var v = MeshOf(tube).Vertices;
        // The turning ring is the first one carried to z = 2; the way back brings it to z = 0 again.
        Assert.Equal(v[..8].Select(p => p with { Z = 2 }), v[8..16]);
        Assert.Equal(v[..8], v[16..24]);
    }

    [Fact]
    public void An_updating_tube_follows_its_moving_children_every_frame_without_allocating()
    {
        var tube = Tube([V(0, 0, 0), V(3, 2, 0), V(6, 0, 0), V(9, 1, 0), V(12, 0, 0)], stages: true);
        tube._update = true;
        // A short spacing gives many rings: the posts span 12 units, which at 0.25 makes more than
        // 40 rings of 8 vertices.
        tube._resampleSplineDistance = 0.25f;
        var swinging = tube.Transform.GetChild(2);
        // Moves the middle post up and down between y = -2 and 0, and sideways, each at its own
        // pace, so the length of the path changes from frame to frame.
        void Swing(int frame) => swinging.Position = V(6, -1 + MathF.Sin(frame * 0.3f), MathF.Cos(frame * 0.2f));

        // A warm-up of 120 frames lets buffers grow to the sizes this swing needs before anything
        // is measured.
        for (int f = 0; f < 120; f++)
        {
            Swing(f);
            _env.Host.Step();
        }
        var mesh = MeshOf(tube);
        Assert.True(mesh.VertexCount > 40 * 8);
        long bytes = 0;
        for (int f = 120; f < 240; f++)
        {
            Swing(f);
            // Only the step is measured. Moving the post and the checks below lie outside the two
            // readings, so what they allocate does not count.
            long before = GC.GetAllocatedBytesForCurrentThread();
            _env.Host.Step();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // The mesh is refilled in place; a new mesh each frame would fail here even if its
            // content were right.
            Assert.Same(mesh, MeshOf(tube));
            float lowest = float.MaxValue;
            foreach (var p in mesh.VertexSpan) lowest = MathF.Min(lowest, p.Y);
            // The outline's half-height is 1: the tube's bottom follows the swinging point's lowest pass.
            Assert.True(lowest < swinging.Position.Y, $"frame {f}: the tube does not reach the moved child");
        }
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// A tube regenerated again and again keeps its triangles while its shape allows and rebuilds them
    /// when it does not: after each change (points moved, a ring more or less, caps off and on, other
    /// cap indices, shared rings, too few children and back) its mesh is, to the bit, the mesh a new
    /// generator builds from the same children.
    /// </summary>
    [Fact]
    public void A_regenerated_tube_is_to_the_bit_the_one_a_new_generator_builds()
    {
        Vector3[] path = [V(0, 0, 0), V(3, 2, 0), V(6, 0, 1), V(9, 1, 0), V(12, 0, 0)];
        var tube = Tube(path, stages: true);
        // Filled by the change that takes the children away and read by the one that puts them
        // back, so those two must stay in this order.
        Vector3[] removed = [];
        // The changes run in order on the same tube and add up. The last one points a cap index at
        // 9, outside the shared ring's 5 vertices, and the kept tube must treat it just as a new
        // one does.
        var changes = new (string What, Action Change)[]
        {
            ("a post moved", () => tube.Transform.GetChild(2).Position = V(6, -1, 1.5f)),
            ("moved again", () => tube.Transform.GetChild(1).Position = V(3, 2.5f, -0.5f)),
            ("a longer path", () => tube.Transform.GetChild(4).Position = V(15, 0, 0)),
            ("a shorter spacing", () => tube._resampleSplineDistance = 0.5f),
            ("caps off", () => tube._gap = false),
            ("caps on", () => tube._gap = true),
            ("other cap indices", () => tube._gapIndices = [0, 2, 1, 2, 0, 3]),
            ("shared rings", () => tube._splitVertex = false),
            ("caps on shared rings", () => tube._gapIndices = [0, 1, 2, 2, 3, 0]),
            ("a post moved with shared rings", () => tube.Transform.GetChild(3).Position = V(9, 2, 0.5f)),
            ("too few children", () =>
            {
                // The positions are stored before any child is detached. The loop below then goes
                // from the last to the second, because detaching a child moves the later ones down
                // an index. The first child stays, leaving a path of one point.
                removed = Enumerable.Range(1, tube.Transform.ChildCount - 1).Select(i => tube.Transform.GetChild(i).Position).ToArray();
                for (int i = tube.Transform.ChildCount - 1; i >= 1; i--) tube.Transform.GetChild(i).SetParent(null);
            }),
            ("the same children back", () => { foreach (var p in removed) new SceneObject("Point", tube.Transform).Transform.Position = p; }),
            ("a cap triangle with an index outside the ring", () => tube._gapIndices = [0, 2, 1, 2, 0, 9]),
        };
        tube.Generate();
        foreach (var (what, change) in changes)
        {
            change();
            // The first call meets the change; the second finds nothing changed and has to arrive
            // at the same mesh again.
            tube.Generate();
            tube.Generate();
            // The reference is built from where the children are now, with every setting that a
            // change may have touched copied over.
            var fresh = Tube(Enumerable.Range(0, tube.Transform.ChildCount).Select(i => tube.Transform.GetChild(i).Position).ToArray(), stages: true, split: tube._splitVertex, caps: tube._gap);
            fresh._resampleSplineDistance = tube._resampleSplineDistance;
            fresh._gapIndices = [.. tube._gapIndices];
            fresh.Generate();
            var mesh = MeshOf(tube);
            // A new generator with too few points never gives its filter a mesh, so null here
            // marks that case. The tube that was built before must have emptied its own mesh
            // instead.
            var expected = fresh.GetComponent<MeshFilter>()!.Mesh;
            if (expected == null)
            {
                // A path of one point builds nothing: the mesh is emptied.
                Assert.Equal(0, mesh.VertexCount);
                Assert.Empty(mesh.Triangles);
                SceneObject.Destroy(fresh.SceneObject);
                continue;
            }
            Assert.True(mesh.VertexSpan.SequenceEqual(expected.VertexSpan), what);
            Assert.True(mesh.Triangles.AsSpan().SequenceEqual(expected.Triangles), what);
            Assert.True(mesh.Normals.AsSpan().SequenceEqual(expected.Normals), what);
            Assert.Equal(expected.Bounds, mesh.Bounds);
            SceneObject.Destroy(fresh.SceneObject);
        }
    }

    [Fact]
    public void A_copy_keeps_the_template_settings_and_builds_its_own_mesh()
    {
        var template = Tube(Straight, split: false, caps: false);
        // Three corners with shared rings give 4 vertices to a ring, so the count at the end can
        // only come from the copied outline.
        template._tubeVertices = [V(-0.2f, 0, 0), V(0, 0.2f, 0), V(0.2f, 0, 0)];
        template._update = true;
        template._resampleSplineDistance = 0.5f;
        template.Generate();

        var copy = SceneObject.Instantiate(template.SceneObject).GetComponent<LineGenerator>()!;
        Assert.Equal(template._tubeVertices, copy._tubeVertices);
        // Equal content in a separate list: a later change to the template's outline must not
        // reach the copy.
        Assert.NotSame(template._tubeVertices, copy._tubeVertices);
        Assert.Equal((false, false, true, 0.5f), (copy._splitVertex, copy._gap, copy._update, copy._resampleSplineDistance));
        // The settings are copied but the built mesh is not. The copy makes its own in the next
        // step, because _update came along as true.
        Assert.Null(copy.GeneratedMesh);
        _env.Host.Step();
        Assert.NotNull(copy.GeneratedMesh);
        Assert.NotSame(template.GeneratedMesh, copy.GeneratedMesh);
        // Three path points with 4 vertices each, and no caps.
        Assert.Equal(3 * 4, copy.GeneratedMesh!.VertexCount);
    }

    /// <summary>Paths and outlines whose rings are bounded before they are built, and some that cannot be.</summary>
    public static TheoryData<string, Vector3[], bool, bool, bool> Reaches => new()
    {
        { "a sagging cable, every stage", [V(0, 6.5f, 7f), V(1.5f, 5.9f, 7.2f), V(3, 5.4f, 7.6f), V(4.5f, 5.3f, 7.9f), V(6, 5.4f, 7.6f), V(7.5f, 5.9f, 7.2f), V(9, 6.5f, 7f)], true, false, true },
        { "a right angle", [V(0, 0, 0), V(0, 0, 4), V(4, 0, 4)], false, true, true },
        { "a zigzag of sixty degree turns", [V(0, 0, 0), V(2, 0, 3.46f), V(4, 0, 0), V(6, 0, 3.46f), V(8, 0, 0)], false, true, true },
        { "a helix, every stage", Enumerable.Range(0, 16).Select(i => V(3 * MathF.Cos(i * 0.8f), i * 0.6f, 3 * MathF.Sin(i * 0.8f))).ToArray(), true, true, true },
        { "straight up first", [V(0, 0, 0), V(0, 3, 0), V(2, 3, 0)], false, false, true },
        { "far from the origin", [V(500, 20, -300), V(503, 21, -300), V(506, 20, -299)], true, false, true },
        { "a sharp hairpin", [V(0, 0, 0), V(0, 0, 4), V(0.3f, 0, 0.1f)], false, true, false },
        { "a full turn back", [V(0, 0, 0), V(0, 0, 2), V(0, 0, 0)], false, true, false },
    };

    /// <summary>
    /// The box worked out for rings still to be built holds every vertex they then have (caps included),
    /// and paths whose rings could stretch without bound are not put off.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reaches))]
    public void The_reach_of_rings_put_off_holds_every_vertex_they_get(string name, Vector3[] points, bool stages, bool split, bool bounded)
    {
        var tube = Tube(points, stages: stages, split: split);
        // Rows with shared rings get a thin, uneven outline of five corners, about 0.07 from the
        // path, so the reach is tried on more than the square default.
        if (!split) tube._tubeVertices = [V(0.07f, 0, 0), V(0, 0.07f, 0), V(-0.07f, 0, 0), V(0, -0.07f, 0), V(0.05f, -0.05f, 0)];
        tube.Generate();
        var path = tube.GetPoints()!;
        // The two rows that must be refused turn back, or almost back, on themselves, where a
        // mitre grows without limit and no box can be promised in advance.
        Assert.Equal(bounded, LineGenerator.TryReach(path, tube.GetTubeVertices(), out var reach));
        if (!bounded) return;
        // If taking the smaller of the vertex and the box's lower corner changes nothing, the
        // vertex is not below the box on any axis. The upper corner is tested in the same way.
        foreach (var v in MeshOf(tube).VertexSpan)
            Assert.True(Vector3.Min(v, reach.Min) == reach.Min && Vector3.Max(v, reach.Max) == reach.Max, $"{name}: {v} lies outside {reach}");
    }

    /// <summary>
    /// Two swaying cables, one in the camera's view and one behind it: the one out of view is never built
    /// while nothing reads its mesh, and whenever it is read (or drawn, in view) it is to the bit the
    /// tube a new generator builds from the same children.
    /// </summary>
    [Fact]
    public void A_swaying_cable_out_of_view_builds_its_rings_only_when_read_and_the_same_to_the_bit()
    {
        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // The camera stands at z = -10. The cable near z = 7 is in its view and the one moved by
        // -40, near z = -33, is behind it.
        camera.Transform.Position = V(4.5f, 5f, -10f);
        Vector3[] sag = [V(0, 6.5f, 7f), V(1.5f, 5.9f, 7.2f), V(3, 5.4f, 7.6f), V(4.5f, 5.3f, 7.9f), V(6, 5.4f, 7.6f), V(7.5f, 5.9f, 7.2f), V(9, 6.5f, 7f)];
        LineGenerator Cable(float z)
        {
            var tube = Tube(sag.Select(p => p + V(0, 0, z)).ToArray(), stages: true, split: false, caps: false);
            // A regular outline of six corners with radius 0.045; 1.047 is about a sixth of a full
            // turn in radians.
            tube._tubeVertices = Enumerable.Range(0, 6).Select(i => V(0.045f * MathF.Cos(i * 1.047f), 0.045f * MathF.Sin(i * 1.047f), 0)).ToList();
            tube._resampleSplineDistance = 0.5f;
            // The renderer is what tells whether a cable is in view, and so whether its rings may
            // wait.
            tube.SceneObject.AddComponent<MeshRenderer>();
            var sway = tube.SceneObject.AddComponent<CableSway>();
            sway.swing = V(0f, 0.25f, 0.9f);
            sway.period = 2.6f;
            tube._update = true;
            tube.Generate();
            return tube;
        }
        var seen = Cable(0f);
        var behind = Cable(-40f);
        // Copies the posts' current places into a new array, which later moves of the posts do not
        // change.
        Vector3[] PostsOf(LineGenerator tube) => Enumerable.Range(0, tube.Transform.ChildCount).Select(i => tube.Transform.GetChild(i).Position).ToArray();
        // Compares the tube with a new one built from the given posts, or from the current ones if
        // none are given. Reading the mesh's spans makes a tube that was put off build its rings,
        // so checks for a pending state must come before this call.
        void AssertAsNew(LineGenerator tube, int frame, Vector3[]? posts = null)
        {
            var fresh = Tube(posts ?? PostsOf(tube), stages: true, split: false, caps: false);
            fresh._tubeVertices = [.. tube._tubeVertices];
            fresh._resampleSplineDistance = tube._resampleSplineDistance;
            fresh.Generate();
            var mesh = MeshOf(tube);
            var expected = MeshOf(fresh);
            Assert.True(mesh.VertexSpan.SequenceEqual(expected.VertexSpan), $"frame {frame}");
            Assert.True(mesh.IndexSpan.SequenceEqual(expected.IndexSpan), $"frame {frame}");
            Assert.True(mesh.NormalSpan.SequenceEqual(expected.NormalSpan), $"frame {frame}");
            Assert.Equal(expected.Bounds, mesh.Bounds);
            SceneObject.Destroy(fresh.SceneObject);
        }
        for (int frame = 0; frame < 90; frame++)
        {
            _env.Host.Step();
            Assert.True(seen.GetComponent<MeshRenderer>()!.IsVisible);
            Assert.False(behind.GetComponent<MeshRenderer>()!.IsVisible);
            // The cable in view was drawn, so nothing is pending. The one behind must still be
            // waiting, even on the frame after a read had made it build.
            Assert.False(seen.GeneratedMesh!.TryGetPendingReach(out _));
            Assert.True(behind.GeneratedMesh!.TryGetPendingReach(out _), $"frame {frame}: the cable out of view was built");
            AssertAsNew(seen, frame);
            // Reads the hidden cable only on frames 3, 10, 17 and so on up to 87. In between,
            // several frames pass without its rings being built, so a late build has to catch up
            // with the latest one.
            if (frame % 7 != 3) continue;
            // A post moved after the frame's ticks does not change the tube of this frame.
            var posts = PostsOf(behind);
            var post = behind.Transform.GetChild(3);
            // The posts were copied before this move. A late build that looked at the children
            // again, and not at the path taken during the step, would show the raised post and
            // fail.
            post.Position += V(0f, 1f, 0f);
            AssertAsNew(behind, frame, posts);
            // Puts the post back, so the raise does not carry over into the following frames.
            post.Position -= V(0f, 1f, 0f);
        }
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Four decimals take away the small errors of cutting a path, so that points can be compared
    /// with exact equality.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));

    /// <summary>
    /// Compares by distance, with 0.0001 allowed, for places reached through roots and rotations
    /// where exact equality would be too strict.
    /// </summary>
    private static void VectorAssert(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual} instead of {expected}");
}
