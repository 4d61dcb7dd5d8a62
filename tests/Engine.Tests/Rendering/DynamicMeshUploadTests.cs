using System.Numerics;
using Kiln.Hosting;
using Kiln.Rendering;
using Kiln.Rendering.Backend;

namespace Kiln.Tests.Rendering;

/// <summary>
/// A dynamic mesh refilled every frame in a real window: its GPU copy is refilled in place while the
/// counts fit and grows only when they do not.
/// </summary>
[Collection(WindowCollection.Name)]
public class DynamicMeshUploadTests(VirtualDisplay display)
{
    /// <summary>A fan of <paramref name="triangles"/> triangles facing the camera, a little different each time.</summary>
    private static void Fill(Mesh mesh, List<Vector3> vertices, List<int> indices, int triangles, float wobble)
    {
        vertices.Clear();
        indices.Clear();
        vertices.Add(Vector3.Zero);
        for (int i = 0; i <= triangles; i++)
        {
            float a = MathF.PI * 2f * i / triangles;
            vertices.Add(new Vector3(MathF.Cos(a), MathF.Sin(a), wobble));
        }
        for (int i = 1; i <= triangles; i++)
        {
            indices.Add(0);
            indices.Add(i + 1);
            indices.Add(i);
        }
        mesh.Clear();
        mesh.SetVertices(vertices);
        mesh.SetTriangles(indices, 0);
        mesh.RecalculateNormals();
    }

    [WindowFact]
    public void A_refilled_dynamic_mesh_keeps_its_gpu_buffers_until_it_outgrows_them()
    {
        display.Require();
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            using var host = new WindowHost("dynamic mesh", Core.EngineTest.Screen);
            var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 0, -4);
            var o = new SceneObject("Fan");
            var mesh = new Mesh("Fan");
            mesh.MarkDynamic();
            o.AddComponent<MeshFilter>().Mesh = mesh;
            o.AddComponent<MeshRenderer>();
            var vertices = new List<Vector3>();
            var indices = new List<int>();
            var input = new InputFrame();

            Fill(mesh, vertices, indices, 40, 0f);
            host.Step(input);
            var gpu = Assert.IsType<GpuMesh>(mesh.gpu);
            int meshes = RenderSystem.Current!.LastFrame.GpuMeshes;
            Assert.True(gpu.VertexCapacity >= 41);

            // Counts that come and go within the room: the same buffers every frame, the counts drawn follow.
            int[] counts = [12, 40, 3, 33, 40, 20];
            for (int f = 0; f < counts.Length; f++)
            {
                Fill(mesh, vertices, indices, counts[f], 0.01f * f);
                host.Step(input);
                Assert.Same(gpu, mesh.gpu);
                Assert.Equal(3 * counts[f], gpu.DrawCount);
                Assert.Equal(mesh.version, gpu.Version);
                Assert.Equal(meshes, RenderSystem.Current!.LastFrame.GpuMeshes);
                Assert.True(RenderSystem.Current!.LastFrame.DrawCalls > 0);
            }

            // Outgrown: one new, larger copy replaces the old one.
            Fill(mesh, vertices, indices, 4 * gpu.VertexCapacity, 0f);
            host.Step(input);
            var grown = Assert.IsType<GpuMesh>(mesh.gpu);
            Assert.NotSame(gpu, grown);
            Assert.True(gpu.Freed);
            Assert.True(grown.VertexCapacity > gpu.VertexCapacity);
            Assert.Equal(meshes, RenderSystem.Current!.LastFrame.GpuMeshes);
        }
        finally
        {
            Log.ConsoleEnabled = console;
        }
    }
}
