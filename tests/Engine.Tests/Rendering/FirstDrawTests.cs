using System.Numerics;
using Kiln.Hosting;
using Kiln.Rendering;
using Kiln.Rendering.Backend;

namespace Kiln.Tests.Rendering;

/// <summary>
/// A renderer made while out of view (a figure that walks in later, a block of its own shape) has
/// what it draws with made when it is enabled: the frame it first comes into view draws it without
/// allocating anything.
/// </summary>
[Collection(WindowCollection.Name)]
public class FirstDrawTests(VirtualDisplay display)
{
    /// <summary>
    /// A bar of two boxes, the upper one on a second bone, skinned; or a box with a mesh of its own.
    /// It is put together while inactive and then switched on, as a copy of a template comes to life
    /// with its values in place.
    /// </summary>
    private static Renderer Make(bool skinned, Vector3 at)
    {
        var root = new SceneObject(skinned ? "Figure" : "Block");
        root.SetActive(false);
        root.Transform.Position = at;
        var b = new MeshBuilder { Bone = 0 };
        b.AddBox(new Vector3(0, 0.5f, 0), new Vector3(0.4f, 1f, 0.4f));
        b.Bone = 1;
        b.AddBox(new Vector3(0, 1.5f, 0), new Vector3(0.4f, 1f, 0.4f));
        var mesh = b.ToMesh();
        if (!skinned)
        {
            root.AddComponent<MeshFilter>().Mesh = mesh;
            var block = root.AddComponent<MeshRenderer>();
            root.SetActive(true);
            return block;
        }
        var lower = new SceneObject("Lower", root.Transform).Transform;
        var upper = new SceneObject("Upper", lower).Transform;
        upper.LocalPosition = new Vector3(0, 1, 0);
        upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        mesh.BindPoses = [lower.WorldToLocalMatrix * root.Transform.LocalToWorldMatrix, Matrix4x4.CreateTranslation(0, -1, 0)];
        var body = new SceneObject("Body", root.Transform);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.Mesh = mesh;
        skin.Bones = [lower, upper];
        skin.RootBone = lower;
        root.SetActive(true);
        return skin;
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_renderer_made_out_of_view_is_first_drawn_without_allocating(bool skinned)
    {
        display.Require();
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            using var host = new WindowHost("first draw", Core.EngineTest.Screen);
            var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 1f, -8f);
            new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.9f, 0f);
            var input = new InputFrame();

            // One of the kind in view for a while, so that every drawing path has run once.
            Make(skinned, new Vector3(-1.5f, 0f, 0f));
            for (int i = 0; i < 5; i++) host.Step(input);

            // The new one behind the camera, where nothing draws it.
            var renderer = Make(skinned, new Vector3(1.5f, 0f, -20f));
            for (int i = 0; i < 3; i++) host.Step(input);
            Assert.False(renderer.IsVisible);
            int drawCalls = RenderSystem.Current!.LastFrame.DrawCalls;

            renderer.Transform.Root.Position = new Vector3(1.5f, 0f, 0f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(input);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.True(renderer.IsVisible);
            Assert.True(RenderSystem.Current!.LastFrame.DrawCalls > drawCalls);
            var drawn = renderer is SkinnedMeshRenderer s ? s.PrepareDrawnMesh()! : ((MeshRenderer)renderer).Mesh!;
            var gpu = Assert.IsType<GpuMesh>(drawn.gpu);
            Assert.Equal(drawn.version, gpu.Version);
            Assert.Equal(0, allocated);
        }
        finally
        {
            Log.ConsoleEnabled = console;
        }
    }
}
