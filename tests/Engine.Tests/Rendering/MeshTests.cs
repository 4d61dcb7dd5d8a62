/*
 * Tests the Mesh class: recomputed normals and bounds, refused or dropped data, reuse of arrays,
 * and work put off until the mesh is read. Expected values come from geometry that can be worked
 * out by hand, such as a cube with shared corners, or from a second mesh that does the same work
 * at once. Changes are followed through the mesh's version number. The allocation tests run their
 * path beforehand, so that array growth and JIT work fall outside the measured part. Primitives
 * and MeshBuilder are checked for winding, size and corner counts.
 */
using System.Numerics;
using Kiln.Rendering;

namespace Kiln.Tests.Rendering;

public class MeshTests
{
    /// <summary>A unit cube of 8 shared corners and 12 triangles, each wound clockwise seen from outside.</summary>
    private static Mesh SharedCornerCube()
    {
        var mesh = new Mesh();
        mesh.Vertices =
        [
            new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
            new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
        ];
        mesh.Triangles =
        [
            0, 3, 2, 0, 2, 1, // -z
            4, 5, 6, 4, 6, 7, // +z
            0, 4, 7, 0, 7, 3, // -x
            1, 2, 6, 1, 6, 5, // +x
            3, 7, 6, 3, 6, 2, // +y
            0, 1, 5, 0, 5, 4, // -y
        ];
        return mesh;
    }

    [Fact]
    public void RecalculatedNormalsOfSharedCornersPointAlongTheDiagonals()
    {
        var mesh = SharedCornerCube();
        mesh.RecalculateNormals();
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            // Each corner touches three faces with equal area: the normal is the unit diagonal.
            VectorAssert.Near(Vector3.Normalize(mesh.Vertices[i]), mesh.Normals[i]);
        }
    }

    [Fact]
    public void RecalculatedNormalsOfTheFlatCubeAreItsFaceNormals()
    {
        var cube = Primitives.CreateCube(Vector3.One);
        // Copied out first, so that the recalculation cannot alter what it is compared with.
        var given = cube.Normals.ToArray();
        cube.RecalculateNormals();
        // Six faces with four corners of their own: no corner is shared, so nothing is averaged
        // between faces.
        Assert.Equal(24, cube.VertexCount);
        for (int i = 0; i < cube.VertexCount; i++)
        {
            var n = cube.Normals[i];
            VectorAssert.Near(given[i], n);
            // Outward: along the axis on which the vertex sits at ±0.5.
            var p = cube.Vertices[i];
            Assert.Equal(0.5f, Vector3.Dot(p, n), 4);
        }
    }

    [Fact]
    public void RecalculatedNormalsWeighEachFaceByItsAngleAtTheCornerObtuseOnesToo()
    {
        // The origin is a corner of 135 degrees in the z = 0 plane and of 45 degrees in the x = 0 plane.
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, new(-1, 1, 0), Vector3.UnitY, new(0, 1, 1)] };
        mesh.Triangles = [0, 1, 2, 0, 3, 4];
        mesh.RecalculateNormals();
        // The first triangle faces +z with 135 degrees at the origin, the second +x with 45, so
        // the sum is 135 z + 45 x, along (1, 0, 3). Both have an area of 0.5, so weighing by area
        // would give (1, 0, 1).
        VectorAssert.Near(Vector3.Normalize(new Vector3(1, 0, 3)), mesh.Normals[0]);
        VectorAssert.Near(Vector3.UnitZ, mesh.Normals[1]);
        VectorAssert.Near(Vector3.UnitX, mesh.Normals[4]);
    }

    /// <summary>
    /// The pairs need not be of unit length. They cover a right angle, obtuse angles with a
    /// negative cosine, angles near 0 and 180 degrees, and 1e-19 twice, whose squares fall below
    /// the smallest normal float.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(1f, -1f)]
    [InlineData(1f, 1e-7f)]
    [InlineData(1e-6f, 3f)]
    [InlineData(1e-6f, -3f)]
    [InlineData(2f, 0.999f)]
    [InlineData(0.999f, -2f)]
    [InlineData(5f, -0.3f)]
    [InlineData(0.3f, 5f)]
    [InlineData(1e-19f, 1e-19f)]
    public void CornerAnglesAreTheArcTangentOfSineOverCosine(float sine, float cosine)
    {
        Assert.InRange(Mesh.CornerAngle(sine, cosine), Math.Atan2(sine, cosine) - 2e-6, Math.Atan2(sine, cosine) + 2e-6);
    }

    [Fact]
    public void VerticesOfNoTriangleOrOfDegenerateOnesGetZeroNormals()
    {
        // The three corners lie on one line, so the triangle has no area and no direction; the
        // fourth vertex is in no triangle. Both must give zero, not the NaN of normalizing a zero
        // vector.
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2, new(5, 5, 5)] };
        mesh.Triangles = [0, 1, 2];
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.Zero, n));
    }

    public static TheoryData<PrimitiveType> AllPrimitives => new(Enum.GetValues<PrimitiveType>());

    [Theory]
    [MemberData(nameof(AllPrimitives))]
    public void PrimitivesFaceOutwardWithUnitNormals(PrimitiveType type)
    {
        var mesh = Primitives.Create(type);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        Assert.NotEmpty(t);
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points to the side from which the corners run
            // clockwise, by the handedness used here, and its length is twice the area.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(face.Length() > 1e-9f, $"Triangle {i / 3} of {type} is degenerate.");
            // The solids are centred on the origin, so a triangle's middle also gives the outward
            // direction.
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // The quad lies in the xy plane and faces -z, towards a camera looking along +z.
            var outward = type == PrimitiveType.Quad ? -Vector3.UnitZ : centre;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"Triangle {i / 3} of {type} faces inwards.");
        }
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 4));
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveType.Sphere, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveType.Capsule, 0.5f, 1f, 0.5f)]
    [InlineData(PrimitiveType.Cylinder, 0.5f, 1f, 0.5f)]
    [InlineData(PrimitiveType.Quad, 0.5f, 0.5f, 0f)]
    public void PrimitivesHaveTheStandardSize(PrimitiveType type, float x, float y, float z)
    {
        // Extents are half sizes: the capsule and the cylinder are 1 wide and 2 tall, and the quad
        // has no depth.
        var b = Primitives.Get(type).Bounds;
        VectorAssert.Near(Vector3.Zero, b.Center);
        VectorAssert.Near(new Vector3(x, y, z), b.Extents, 1e-3f);
    }

    [Fact]
    public void SettingTrianglesRecomputesTheBounds()
    {
        var mesh = new Mesh { Vertices = [new(1, 2, 3), new(-1, 0, 5), new(4, -2, 3)] };
        // Vertices alone leave the bounds at their default; assigning the triangles works them
        // out.
        Assert.Equal(default, mesh.Bounds);
        mesh.Triangles = [0, 1, 2];
        VectorAssert.Near(new Vector3(-1, -2, 3), mesh.Bounds.Min);
        VectorAssert.Near(new Vector3(4, 2, 5), mesh.Bounds.Max);
    }

    [Fact]
    public void BoundsCarriedThroughATurnHoldTheTurnedBox()
    {
        var box = new Bounds(new Vector3(1, 0, 0), new Vector3(2, 2, 2));
        var m = Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(0, 3, 0);
        // The result is an axis-aligned box around the turned one. Half sizes of 1 turned by 45
        // degrees reach cos 45 + sin 45 = 1.414 along x and z, while y stays 1.
        var turned = box.Transformed(m);
        VectorAssert.Near(Vector3.Transform(new Vector3(1, 0, 0), m), turned.Center);
        VectorAssert.Near(new Vector3(MathF.Sqrt(2), 1, MathF.Sqrt(2)), turned.Extents);
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, "whole triangles")]
    [InlineData(new[] { 0, 1, 3 }, "outside")]
    [InlineData(new[] { 0, -1, 2 }, "outside")]
    public void TrianglesThatDoNotFitTheVerticesAreRefused(int[] triangles, string message)
    {
        // With three vertices the valid indices are 0 to 2, so 3 and -1 both fall outside.
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        var e = Assert.Throws<ArgumentException>(() => mesh.Triangles = triangles);
        Assert.Contains(message, e.Message);
        // A refused array must leave the mesh as it was, here without triangles.
        Assert.Empty(mesh.Triangles);
    }

    [Fact]
    public void ChangingTheVertexCountDropsDataThatNoLongerFits()
    {
        var mesh = Primitives.CreateCube(Vector3.One);
        mesh.Colors = Enumerable.Repeat(Color.Red, 24).ToArray();
        // From 24 vertices to 4: per-vertex data of the old length goes, and so do triangles that
        // could point past the end.
        mesh.Vertices = mesh.Vertices.Take(4).ToArray();
        Assert.Equal(4, mesh.VertexCount);
        Assert.Empty(mesh.Normals);
        Assert.Empty(mesh.Colors);
        Assert.Empty(mesh.Triangles);
        Assert.Throws<ArgumentException>(() => mesh.Normals = new Vector3[3]);
    }

    [Fact]
    public void RebuildingWithTheSameCountsReusesTheArraysAndMarksTheChange()
    {
        var mesh = new Mesh();
        mesh.MarkDynamic();
        var vertices = new List<Vector3> { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var triangles = new List<int> { 0, 1, 2 };
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles, 0);
        var array = mesh.Vertices;
        int version = mesh.version;

        void Rebuild()
        {
            mesh.SetVertices(vertices);
            mesh.SetTriangles(triangles, 0);
            mesh.RecalculateNormals();
        }
        // The first rebuild makes the normals' array and compiles the code, so the second can be
        // measured.
        Rebuild();
        vertices[2] = new Vector3(0, 5, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Rebuild();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Same(array, mesh.Vertices);
        Assert.Equal(new Vector3(0, 5, 0), mesh.Vertices[2]);
        Assert.Equal(5f, mesh.Bounds.Max.Y);
        // The array object is the same as before, so the version is what shows that its contents
        // changed.
        Assert.True(mesh.version > version);
    }

    /// <summary>A strip of <paramref name="quads"/> quads along x, as a tube generator would refill it.</summary>
    private static void FillStrip(Mesh mesh, List<Vector3> vertices, List<int> triangles, int quads)
    {
        // The lists are emptied but keep their capacity, so refilling them allocates nothing while
        // they are large enough.
        vertices.Clear();
        triangles.Clear();
        // One more column than quads: 20 quads take 21 columns, which is 42 vertices and 120
        // indices.
        for (int i = 0; i <= quads; i++)
        {
            vertices.Add(new Vector3(i, 0, 0));
            vertices.Add(new Vector3(i, 1, 0));
        }
        for (int i = 0; i < quads; i++)
        {
            // b is the lower left corner of the quad, b + 1 the one above it, b + 2 and b + 3 the
            // pair to the right. Both triangles are wound to face -z.
            int b = 2 * i;
            triangles.Add(b);
            triangles.Add(b + 1);
            triangles.Add(b + 3);
            triangles.Add(b + 3);
            triangles.Add(b + 2);
            triangles.Add(b);
        }
        // Cleared first and vertices before triangles, because indices are checked against the
        // vertices present when they are set.
        mesh.Clear();
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateNormals();
    }

    [Fact]
    public void ADynamicMeshRefilledWithChangingCountsKeepsItsRoomAndAllocatesNothing()
    {
        var mesh = new Mesh();
        mesh.MarkDynamic();
        var vertices = new List<Vector3>(64);
        var triangles = new List<int>(256);
        // The longest strip goes first, so the later counts, at most 20, fit in the room it made.
        FillStrip(mesh, vertices, triangles, 20);
        int[] counts = [19, 20, 3, 17, 20, 1];
        foreach (int quads in counts) FillStrip(mesh, vertices, triangles, quads); // settles the JIT

        foreach (int quads in counts)
        {
            int version = mesh.version;
            long before = GC.GetAllocatedBytesForCurrentThread();
            FillStrip(mesh, vertices, triangles, quads);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(2 * quads + 2, mesh.VertexCount);
            Assert.Equal(2 * quads, mesh.TriangleCount);
            // The spans must end at the current count, not at the larger room behind them.
            Assert.Equal(mesh.VertexCount, mesh.VertexSpan.Length);
            Assert.Equal(mesh.VertexCount, mesh.NormalSpan.Length);
            Assert.Equal(6 * quads, mesh.IndexSpan.Length);
            Assert.Equal(new Vector3(quads, 1, 0), mesh.VertexSpan[^1]);
            Assert.Equal(quads, mesh.Bounds.Max.X);
            Assert.True(mesh.version > version);
        }
    }

    [Fact]
    public void ADynamicMeshGrowsWhenItsRoomIsTooSmallAndItsArraysReadAtTheirCount()
    {
        var mesh = new Mesh();
        mesh.MarkDynamic();
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        FillStrip(mesh, vertices, triangles, 2);
        // From 6 vertices to 62, which outgrows the room of the first fill.
        FillStrip(mesh, vertices, triangles, 30);
        Assert.Equal(62, mesh.VertexCount);
        Assert.Equal(new Vector3(30, 1, 0), mesh.VertexSpan[61]);
        // Back down to 10 vertices, so the room is now larger than the data.
        FillStrip(mesh, vertices, triangles, 4);

        // The arrays handed out hold exactly the current data, normals included.
        Assert.Equal(vertices, mesh.Vertices);
        Assert.Equal(triangles, mesh.Triangles);
        Assert.Equal(10, mesh.Normals.Length);
        Assert.All(mesh.Normals, n => VectorAssert.Near(-Vector3.UnitZ, n));

        mesh.Clear();
        Assert.Equal(0, mesh.VertexCount);
        Assert.Empty(mesh.Vertices);
        Assert.Empty(mesh.Normals);
        Assert.Empty(mesh.Triangles);
        Assert.Equal(default, mesh.Bounds);
    }

    [Fact]
    public void AStaticMeshKeepsArraysOfExactlyItsCounts()
    {
        var mesh = new Mesh();
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        FillStrip(mesh, vertices, triangles, 5);
        var big = mesh.Vertices;
        FillStrip(mesh, vertices, triangles, 2);
        // A mesh not marked dynamic takes arrays of the new size instead of keeping the larger
        // ones.
        Assert.NotSame(big, mesh.Vertices);
        Assert.Equal(6, mesh.Vertices.Length);
        Assert.Equal(12, mesh.Triangles.Length);
        Assert.Equal(6, mesh.Normals.Length);
    }

    [Fact]
    public void WritingIntoTheOwnArrayAndAssigningItBackMarksTheChange()
    {
        var mesh = Primitives.CreateCube(Vector3.One);
        int version = mesh.version;
        var v = mesh.Vertices;
        v[0] = new Vector3(9, 9, 9);
        // Writing an element goes past the mesh unnoticed; assigning the array back, even though
        // it is the mesh's own, is what raises the version.
        mesh.Vertices = v;
        Assert.True(mesh.version > version);
        Assert.Equal(new Vector3(9, 9, 9), mesh.Vertices[0]);
    }

    [Fact]
    public void BoxesBecomeOneMeshWithTheirColoursAndBones()
    {
        var mesh = MeshBuilder.FromBoxes(
        [
            new MeshBox(Vector3.Zero, Vector3.One, Color.Red, bone: 0),
            new MeshBox(new Vector3(0, 2, 0), new Vector3(1, 2, 1), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f), Color.Blue, Bone: 1),
        ]);
        Assert.Equal(48, mesh.VertexCount);
        Assert.Equal(24, mesh.TriangleCount);
        // Boxes are appended in order with 24 corners each, so the first 24 belong to the red box
        // and the rest to the blue one.
        Assert.All(mesh.Colors.Take(24), c => Assert.Equal(Color.Red, c));
        Assert.All(mesh.BoneWeights.Skip(24), w => Assert.Equal(BoneWeight.Single(1), w));
        // The upper box has its centre at y = 2 and is 2 tall, so its top is at 3; turning about y
        // does not move it.
        VectorAssert.Near(new Vector3(0, 3, 0), new Vector3(0, mesh.Bounds.Max.Y, 0));
    }

    /// <summary>What may happen to a mesh between asking for its normals and reading them.</summary>
    public static TheoryData<string> ChangesAfterNormalsAsked => new(NormalsAskedChanges.Keys);

    /// <summary>
    /// The keys name the test cases, and an action is run on two meshes alike, so it must depend on
    /// nothing but the mesh it gets.
    /// </summary>
    private static readonly Dictionary<string, Action<Mesh>> NormalsAskedChanges = new()
    {
        ["nothing"] = _ => { },
        ["vertices set"] = m => m.SetVertices(m.VertexSpan.ToArray().Select(v => v * new Vector3(2f, 1f, 0.5f)).ToArray()),
        ["vertices written into the getter's array"] = m =>
        {
            var v = m.Vertices;
            v[6] += new Vector3(0.4f, 0.3f, 0.2f);
            m.Vertices = v;
        },
        ["triangles set, wound the other way"] = m => m.SetTriangles(m.IndexSpan.ToArray().Reverse().ToArray()),
        ["triangles written into the getter's array"] = m =>
        {
            var t = m.Triangles;
            (t[0], t[1]) = (t[1], t[0]);
            m.Triangles = t;
        },
        ["fewer vertices set"] = m =>
        {
            // The triangles go first, so no index is left pointing past the four vertices that
            // remain.
            m.SetTriangles(ReadOnlySpan<int>.Empty);
            m.SetVertices(m.VertexSpan[..4].ToArray());
        },
        ["normals set"] = m => m.SetNormals(Enumerable.Repeat(Vector3.UnitY, m.VertexCount).ToArray()),
        ["cleared"] = m => m.Clear(),
        ["asked again at once"] = m => m.RecalculateNormals(),
    };

    [Theory]
    [MemberData(nameof(ChangesAfterNormalsAsked))]
    public void NormalsOwedUntilReadAreThoseOfTheMeshWhenAsked(string change)
    {
        // The same mesh twice: one works its normals out at once, the other when they are read.
        Mesh Made()
        {
            var m = SharedCornerCube();
            m.MarkDynamic();
            var v = m.Vertices;
            // Moving one corner breaks the cube's symmetry, so normals worked out from the wrong
            // state would differ.
            v[2] += new Vector3(0.3f, -0.1f, 0.05f);
            m.Vertices = v;
            return m;
        }
        var now = Made();
        var later = Made();
        now.RecalculateNormals();
        int version = later.version;
        later.RecalculateNormalsWhenRead();
        // Asking changes what the normals will read as, so the version moves at once, before they
        // are read.
        Assert.NotEqual(version, later.version);

        // The first mesh already holds its normals when the change comes; the second still owes
        // them, and must not let the changed vertices or triangles into them.
        NormalsAskedChanges[change](now);
        NormalsAskedChanges[change](later);

        var expected = now.NormalSpan.ToArray();
        var read = later.NormalSpan.ToArray();
        Assert.Equal(expected.Length, read.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            // Compared as bits, so even a different rounding or the sign of a zero counts as a
            // difference.
            Assert.Equal(BitConverter.SingleToInt32Bits(expected[i].X), BitConverter.SingleToInt32Bits(read[i].X));
            Assert.Equal(BitConverter.SingleToInt32Bits(expected[i].Y), BitConverter.SingleToInt32Bits(read[i].Y));
            Assert.Equal(BitConverter.SingleToInt32Bits(expected[i].Z), BitConverter.SingleToInt32Bits(read[i].Z));
        }
        Assert.Equal(now.Normals.Length, later.Normals.Length);
    }

    /// <summary>Fills a mesh with one triangle at <see cref="Offset"/> and counts its runs.</summary>
    private sealed class CountedBuild : IMeshBuild
    {
        public int Runs;
        public Vector3 Offset = new(1f, 2f, 3f);

        /// <summary>
        /// Known without running the build: one unit to each side of the offset, which holds the
        /// triangle with its corners one unit along x and y.
        /// </summary>
        public Bounds Reach => Bounds.FromMinMax(Offset - Vector3.One, Offset + Vector3.One);

        public void Build(Mesh mesh)
        {
            Runs++;
            mesh.SetVertices(new[] { Offset, Offset + Vector3.UnitX, Offset + Vector3.UnitY });
            mesh.SetTriangles(new[] { 0, 1, 2 });
            mesh.RecalculateNormals();
        }
    }

    /// <summary>Every way of reading or changing a mesh, each of which must find it built.</summary>
    public static TheoryData<string> MeshUses => new(MeshUseActions.Keys);

    /// <summary>
    /// Per-vertex values set here have three entries, to fit the triangle that the build makes; on
    /// a mesh still empty they would not match.
    /// </summary>
    private static readonly Dictionary<string, Action<Mesh>> MeshUseActions = new()
    {
        ["vertex count"] = m => _ = m.VertexCount,
        ["triangle count"] = m => _ = m.TriangleCount,
        ["vertex span"] = m => _ = m.VertexSpan.Length,
        ["index span"] = m => _ = m.IndexSpan.Length,
        ["normal span"] = m => _ = m.NormalSpan.Length,
        ["bounds"] = m => _ = m.Bounds,
        ["vertices"] = m => _ = m.Vertices,
        ["triangles"] = m => _ = m.Triangles,
        ["normals"] = m => _ = m.Normals,
        ["colours"] = m => _ = m.Colors,
        ["bone weights"] = m => _ = m.BoneWeights,
        ["bind poses"] = m => _ = m.BindPoses,
        ["colours set"] = m => m.Colors = [Color.Red, Color.Red, Color.Red],
        ["bounds set"] = m => m.Bounds = default,
        ["vertices set"] = m => m.SetVertices(new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitY }),
        ["triangles set"] = m => m.SetTriangles(new[] { 0, 2, 1 }),
        ["normals set"] = m => m.SetNormals(new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ }),
        ["bounds recalculated"] = m => m.RecalculateBounds(),
        ["normals recalculated"] = m => m.RecalculateNormals(),
        ["normals asked for"] = m => m.RecalculateNormalsWhenRead(),
        ["cleared"] = m => m.Clear(),
        ["built now"] = m => m.BuildNow(),
    };

    [Theory]
    [MemberData(nameof(MeshUses))]
    public void A_build_put_off_runs_once_before_the_mesh_is_read_or_changed(string use)
    {
        var build = new CountedBuild();
        var later = new Mesh();
        later.MarkDynamic();
        int version = later.version;
        // Handing the build over does not run it, yet the version changes, since the mesh will
        // read differently.
        later.BuildWhenRead(build);
        Assert.NotEqual(version, later.version);
        // Asking for the reach must not set off the build, which the count of 0 below confirms.
        Assert.True(later.TryGetPendingReach(out var reach));
        Assert.Equal(build.Reach, reach);
        Assert.Equal(0, build.Runs);

        // What the same use leaves on a mesh built at once.
        var now = new Mesh();
        now.MarkDynamic();
        new CountedBuild().Build(now);
        MeshUseActions[use](now);
        MeshUseActions[use](later);

        Assert.Equal(1, build.Runs);
        Assert.False(later.TryGetPendingReach(out _));
        Assert.True(later.VertexSpan.SequenceEqual(now.VertexSpan));
        Assert.True(later.IndexSpan.SequenceEqual(now.IndexSpan));
        Assert.True(later.NormalSpan.SequenceEqual(now.NormalSpan));
        Assert.Equal(now.Bounds, later.Bounds);
        Assert.Equal(now.Colors, later.Colors);
        // The reads above must not have run the build a second time.
        Assert.Equal(1, build.Runs);
    }

    [Fact]
    public void A_build_handed_over_while_another_waits_replaces_it()
    {
        var first = new CountedBuild();
        var second = new CountedBuild { Offset = new Vector3(-5f, 0f, 0f) };
        var mesh = new Mesh();
        mesh.BuildWhenRead(first);
        mesh.BuildWhenRead(second);
        Assert.True(mesh.TryGetPendingReach(out var reach));
        Assert.Equal(second.Reach, reach);
        // This read sets off the waiting build, and the first vertex is that build's offset.
        Assert.Equal(new Vector3(-5f, 0f, 0f), mesh.VertexSpan[0]);
        Assert.Equal((0, 1), (first.Runs, second.Runs));
    }
}
