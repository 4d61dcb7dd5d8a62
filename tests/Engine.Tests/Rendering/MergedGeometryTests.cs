/*
 * Tests that MergedGeometry bakes copies of a mesh into shared vertex and index arrays with the
 * values instanced drawing would give. A frame runs Begin, then Add per pass and mesh, then End,
 * after which the arrays, the runs and the counts are read. The placement test repeats the
 * transform, normal and colour arithmetic on its own and compares corner by corner; the others
 * check how runs are split, that room is reused between frames, and which meshes qualify.
 */
using System.Numerics;
using Kiln.Rendering;
using Kiln.Rendering.Backend;

namespace Kiln.Tests.Rendering;

/// <summary>
/// Copies of small meshes joined into world-space runs must come out as the instanced shader would
/// place, light and colour them, in runs that 16-bit indices can address.
/// </summary>
public class MergedGeometryTests
{
    /// <summary>A unit cube of 24 corners (four per face), with outward normals and a colour per face.</summary>
    private static Mesh Cube()
    {
        var mesh = Primitives.CreateCube(Vector3.One);
        var colours = new Color[mesh.VertexCount];
        // Four corners share a face, so i / 4 counts faces 0 to 5 and red goes from 0.2 to 0.7.
        // Green is 0.5, which falls on a half when turned into 8 bits.
        for (int i = 0; i < colours.Length; i++) colours[i] = new Color(0.2f + 0.1f * (i / 4), 0.5f, 0.3333f, 1f);
        mesh.Colors = colours;
        return mesh;
    }

    private static InstanceData Copy(Matrix4x4 model, Color colour, Color emission) => new()
    {
        Model = model,
        Color = colour.ToVector4(),
        Emission = emission.ToVector4(),
    };

    /// <summary>
    /// The scales differ per axis in the last two, where a normal carried by the model matrix
    /// itself would tilt. The mirrored one has a determinant of -2, which turns the sense of the
    /// winding round.
    /// </summary>
    public static TheoryData<string, Matrix4x4> Placements => new()
    {
        { "moved", Matrix4x4.CreateTranslation(3f, -2f, 7f) },
        { "turned and scaled", Matrix4x4.CreateScale(2f, 0.5f, 1.5f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.4f, 1.1f) * Matrix4x4.CreateTranslation(-1f, 4f, 2f) },
        { "mirrored", Matrix4x4.CreateScale(-1f, 1f, 2f) * Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(5f, 0f, -3f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_copy_is_placed_lit_and_coloured_as_the_instanced_shader_does(string _, Matrix4x4 model)
    {
        var mesh = Cube();
        var geometry = new MergedGeometry();
        geometry.Begin();
        var tint = new Color(0.5f, 1f, 0.25f, 0.8f);
        var glow = new Color(0.1f, 0.2f, 0.3f);
        geometry.Add(RenderPass.Opaque, mesh, [Copy(model, tint, glow)]);
        geometry.End();

        Assert.Equal(mesh.VertexCount, geometry.VertexCount);
        Matrix4x4.Invert(model, out var inverse);
        // Normals go by the inverse transpose, which keeps them square to their face under uneven
        // scale.
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var centre = Vector3.Transform(Vector3.Zero, model);
        for (int k = 0; k < mesh.VertexCount; k++)
        {
            var v = geometry.Vertices[k];
            var expected = Vector3.Transform(mesh.Vertices[k], model);
            Assert.True(Vector3.Distance(expected, v.Position) < 1e-4f, $"vertex {k} at {v.Position}, expected {expected}");
            var n = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[k], normalMatrix));
            Assert.True(Vector3.Dot(Vector3.Normalize(v.Normal), n) > 0.9999f, $"normal {k} is {v.Normal}, expected along {n}");
            // Outward, mirrored or not: the face's normal points away from the cube's centre.
            Assert.True(Vector3.Dot(v.Normal, v.Position - centre) > 0f);
            var c = mesh.Colors[k];
            // As the GPU copy of a mesh stores a vertex colour: 8 bits a channel, halves rounded up.
            static float Step(float x) => MathF.Round(x * 255f, MidpointRounding.AwayFromZero) / 255f;
            // For green, 0.5 * 255 = 127.5 goes up to 128, so the colour to expect is 128 / 255,
            // about 0.502, before the tint multiplies it.
            var stepped = new Vector4(Step(c.R), Step(c.G), Step(c.B), Step(c.A));
            Assert.True(Vector4.Distance(stepped * tint.ToVector4(), v.Color) < 1e-6f);
            Assert.Equal(glow.ToVector4(), v.Emission);
        }
    }

    [Fact]
    public void A_mesh_without_colours_takes_its_copys_colour()
    {
        var mesh = Primitives.CreateCube(Vector3.One);
        var geometry = new MergedGeometry();
        geometry.Begin();
        var tint = new Color(0.9f, 0.1f, 0.4f);
        geometry.Add(RenderPass.Opaque, mesh, [Copy(Matrix4x4.Identity, tint, Color.Black)]);
        geometry.End();
        // With no vertex colours the tint passes through unchanged, as if the mesh were white.
        foreach (var v in geometry.Vertices) Assert.Equal(tint.ToVector4(), v.Color);
    }

    [Fact]
    public void Many_copies_split_into_runs_that_sixteen_bit_indices_reach()
    {
        var mesh = Cube();
        // The division gives the whole copies that fit in one run. Twice that and 5 more fill two
        // runs and leave 5 copies for a third.
        int copies = MergedGeometry.ChunkVertexLimit / mesh.VertexCount * 2 + 5;
        var list = new InstanceData[copies];
        // Copy i is moved by i along x, so a position tells which copy it came from.
        for (int i = 0; i < copies; i++) list[i] = Copy(Matrix4x4.CreateTranslation(i, 0f, 0f), Color.White, Color.Black);
        var geometry = new MergedGeometry();
        geometry.Begin();
        geometry.Add(RenderPass.Opaque, mesh, list);
        geometry.Add(RenderPass.Additive, mesh, list.AsSpan(0, 3));
        geometry.End();

        var runs = geometry.Chunks(RenderPass.Opaque);
        Assert.Equal(3, runs.Count);
        Assert.Single(geometry.Chunks(RenderPass.Additive));
        Assert.Empty(geometry.Chunks(RenderPass.OpaqueNoShadow));
        Assert.Equal(copies, geometry.Copies(RenderPass.Opaque));
        Assert.Equal(3, geometry.Copies(RenderPass.Additive));
        int vertices = 0, indices = 0;
        foreach (var run in runs.Concat(geometry.Chunks(RenderPass.Additive)))
        {
            // Runs lie end to end in the shared arrays, across passes too, so each starts where
            // the one before stopped.
            Assert.Equal(vertices, run.FirstVertex);
            Assert.Equal(indices, run.FirstIndex);
            Assert.InRange(run.VertexCount, 1, MergedGeometry.ChunkVertexLimit);
            // Every index names a vertex of its own run, and the triangle it draws is the source's, moved.
            for (int k = 0; k < run.IndexCount; k++)
            {
                // Indices count from the run's first vertex, which is what keeps them within 16
                // bits.
                int index = geometry.Indices[run.FirstIndex + k];
                Assert.InRange(index, 0, run.VertexCount - 1);
                // Runs begin at a whole copy, so the source's index list repeats from k = 0.
                int source = mesh.Triangles[k % mesh.Triangles.Length];
                // The additive run starts at vertex copies * 24, which divides to copies and wraps
                // to copy 0, the first of its slice.
                int copy = (run.FirstVertex + index) / mesh.VertexCount % copies;
                var expected = mesh.Vertices[source] + new Vector3(copy, 0f, 0f);
                Assert.True(Vector3.Distance(expected, geometry.Vertices[run.FirstVertex + index].Position) < 1e-4f);
            }
            vertices += run.VertexCount;
            indices += run.IndexCount;
        }
        Assert.Equal(geometry.VertexCount, vertices);
        Assert.Equal(geometry.IndexCount, indices);
    }

    [Fact]
    public void A_new_frame_starts_empty_and_reuses_its_room()
    {
        var mesh = Cube();
        var geometry = new MergedGeometry();
        InstanceData[] list = [Copy(Matrix4x4.Identity, Color.White, Color.Black), Copy(Matrix4x4.CreateTranslation(2f, 0f, 0f), Color.White, Color.Black)];
        // The repeats let the arrays grow to their size before allocation is measured.
        for (int frame = 0; frame < 3; frame++)
        {
            geometry.Begin();
            geometry.Add(RenderPass.OpaqueNoShadow, mesh, list);
            geometry.End();
        }
        // Two copies, not six: Begin dropped those of the earlier frames.
        Assert.Equal(2 * mesh.VertexCount, geometry.VertexCount);
        Assert.Single(geometry.Chunks(RenderPass.OpaqueNoShadow));
        long before = GC.GetAllocatedBytesForCurrentThread();
        geometry.Begin();
        geometry.Add(RenderPass.OpaqueNoShadow, mesh, list);
        geometry.End();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public static TheoryData<string, Mesh, bool> Candidates
    {
        get
        {
            var dynamic = Primitives.CreateCube(Vector3.One);
            dynamic.MarkDynamic();
            var large = new Mesh();
            // Three over the limit, with a single triangle, so the vertex count alone rules it
            // out.
            large.Vertices = new Vector3[MergedGeometry.MeshVertexLimit + 3];
            large.Triangles = [0, 1, 2];
            return new()
            {
                { "a small mesh", Primitives.CreateCube(Vector3.One), true },
                { "a dynamic mesh, refilled in place on the GPU", dynamic, false },
                { "a mesh over the limit", large, false },
                { "an empty mesh", new Mesh(), false },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Candidates))]
    public void Only_small_unchanging_meshes_are_merged(string _, Mesh mesh, bool merged) => Assert.Equal(merged, MergedGeometry.Merges(mesh));
}
