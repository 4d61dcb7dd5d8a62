/*
 * Checks what the render system works out without a window: which renderers the main camera sees,
 * how they are sorted into passes and batches, which overlays are held, and how a screenshot
 * schedule is read. The scene tests place boxes or a figure, step the host, and then read
 * IsVisible or LastFrame; those that look into the queue also call Renderer.Collect first.
 * Visibility belongs to the last step, so a change to the scene shows only after another one.
 */
using System.Numerics;
using Kiln.Animation;
using Kiln.Rendering;

namespace Kiln.Tests.Rendering;

public class RenderSystemTests : HeadlessTest
{
    /// <summary>
    /// Without a mesh of its own a box keeps the shared cube of Primitives, so such boxes can fall
    /// into one batch; passing a mesh replaces it.
    /// </summary>
    private static MeshRenderer Box(Vector3 at, Material? material = null, Mesh? mesh = null)
    {
        var o = Primitives.CreateObject(PrimitiveType.Cube, null, null, material);
        if (mesh != null) o.GetComponent<MeshFilter>()!.Mesh = mesh;
        o.Transform.Position = at;
        return o.GetComponent<MeshRenderer>()!;
    }

    [Fact]
    public void RenderersOutOfTheMainCamerasViewAreNotVisible()
    {
        MainCamera(new Vector3(0, 0, -10));
        var ahead = Box(Vector3.Zero);
        // The camera stands at z = -10 and looks along +z, so z = -20 is behind it.
        var behind = Box(new Vector3(0, 0, -20));
        var aside = Box(new Vector3(40, 0, 0));
        // The view is 3.25 wide on each side of the centre at this distance; this box straddles its edge.
        var edge = Box(new Vector3(3.5f, 0, 0));
        Host.Step();
        Assert.True(ahead.IsVisible);
        Assert.False(behind.IsVisible);
        Assert.False(aside.IsVisible);
        Assert.True(edge.IsVisible);
        // Four renderers were looked at and two seen; the remaining counts stay zero because a
        // headless step draws nothing.
        Assert.Equal(new RenderStats(4, 2, 0, 0, 0, 0), Renderer.LastFrame);
    }

    /// <summary>
    /// The first two can be undone and are tested for coming back; a destroyed object cannot, so
    /// its case ends early.
    /// </summary>
    public enum Removal { DisableRenderer, DeactivateObject, DestroyObject }

    [Theory]
    [InlineData(Removal.DisableRenderer)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyObject)]
    public void RemovedRenderersAreNoLongerDrawnAndTheOthersStay(Removal how)
    {
        MainCamera(new Vector3(0, 0, -10));
        // The boxes stand at x = -1.5, -0.5, 0.5 and 1.5; the one taken away is at -0.5, the value
        // looked for in the batch below.
        var boxes = Enumerable.Range(0, 4).Select(i => Box(new Vector3(i - 1.5f, 0, 0))).ToArray();
        var gone = boxes[1];
        switch (how)
        {
            case Removal.DisableRenderer: gone.Enabled = false; break;
            case Removal.DeactivateObject: gone.SceneObject.SetActive(false); break;
            case Removal.DestroyObject: SceneObject.Destroy(gone.SceneObject); break;
        }
        Host.Step();
        Renderer.Collect(Renderer.Frame);
        var drawn = Assert.Single(Renderer.Frame.Queue.Batches(RenderPass.Opaque));
        Assert.Equal(3, drawn.Count);
        // Only as many instances as the batch counts are read, so entries beyond Count cannot sway
        // the result.
        Assert.DoesNotContain(drawn.Instances.Take(3), d => d.Model.Translation.X == -0.5f);
        if (how == Removal.DestroyObject)
        {
            Host.Step();
            Assert.Equal(3, Renderer.LastFrame.Renderers);
            return;
        }
        Assert.Equal(3, Renderer.LastFrame.Renderers);
        if (how == Removal.DisableRenderer) gone.Enabled = true;
        else gone.SceneObject.SetActive(true);
        Host.Step();
        Assert.Equal(4, Renderer.LastFrame.Renderers);
        Assert.Equal(4, Renderer.LastFrame.Visible);
    }

    [Fact]
    public void HeadlessARendererAnswersForTheLastFrameDrawnThoughNobodyAskedInBetween()
    {
        MainCamera(new Vector3(0, 0, -10));
        var box = Box(Vector3.Zero);
        Host.Step();
        Assert.True(box.IsVisible);

        // Out of view for two frames, and not asked during them.
        box.Transform.Position = new Vector3(40, 0, 0);
        // IsVisible is not read between these two steps, so the answer has to come from the
        // stepping and not from an earlier question.
        Host.Step(2);
        Assert.False(box.IsVisible);
        Assert.Equal(0, Renderer.LastFrame.Visible);

        box.Transform.Position = Vector3.Zero;
        Assert.False(box.IsVisible); // still the last frame's answer
        Host.Step();
        Assert.True(box.IsVisible);
        Assert.Equal(1, Renderer.LastFrame.Visible);
    }

    [Fact]
    public void ARendererSwitchedOffKeepsTheAnswerOfTheLastFrameBeforeIt()
    {
        MainCamera(new Vector3(0, 0, -10));
        var box = Box(Vector3.Zero);
        Host.Step();
        // Switched off while in view and only then moved out of it: the three frames that follow
        // leave its answer at true.
        box.Enabled = false;
        box.Transform.Position = new Vector3(40, 0, 0);
        Host.Step(3);
        Assert.True(box.IsVisible);

        box.Enabled = true;
        // Switching on does not work the answer out again; the next step does, and finds the box
        // at x = 40.
        Assert.True(box.IsVisible);
        Host.Step();
        Assert.False(box.IsVisible);
    }

    [Fact]
    public void WithoutAMainCameraNothingIsVisible()
    {
        var box = Box(Vector3.Zero);
        Host.Step();
        Assert.False(box.IsVisible);
    }

    [Fact]
    public void CopiesOfOneMeshAreOneBatchPerPass()
    {
        MainCamera(new Vector3(0, 0, -10));
        var glow = new Material(Color.Black) { Blend = MaterialBlend.Additive };
        // Five separate materials, with red scaled by 0, 0.2, 0.4, 0.6 and 0.8, still share a
        // batch, since the colour travels with each instance.
        for (int i = 0; i < 5; i++) Box(new Vector3(i - 2, 0, 0), new Material(Color.Red * (i / 5f)));
        Box(new Vector3(0, 2, 0), glow);
        // A cube too, but another Mesh object: batches go by the mesh itself and not by its shape,
        // so this one makes the second opaque batch.
        var own = Box(new Vector3(0, -2, 0), mesh: Primitives.CreateCube(Vector3.One));
        var unshadowed = Box(new Vector3(0, -3, 0));
        // Casting no shadow moves the box out of the Opaque pass into OpaqueNoShadow.
        unshadowed.CastShadows = false;
        Host.Step();
        var queue = Renderer.Frame.Queue;
        Renderer.Collect(Renderer.Frame);

        var opaque = queue.Batches(RenderPass.Opaque);
        Assert.Equal(2, opaque.Count);
        var shared = Assert.Single(opaque, b => b.Mesh == Primitives.Get(PrimitiveType.Cube));
        Assert.Equal(5, shared.Count);
        Assert.Equal(own.Mesh, Assert.Single(opaque, b => b.Mesh != shared.Mesh).Mesh);
        Assert.Equal(1, Assert.Single(queue.Batches(RenderPass.Additive)).Count);
        Assert.Equal(1, Assert.Single(queue.Batches(RenderPass.OpaqueNoShadow)).Count);
        // Five shared cubes, the one with its own mesh, the glowing one and the unshadowed one: 5
        // + 1 + 1 + 1 = 8.
        Assert.Equal(8, queue.InstanceCount);
        // Each copy keeps its own placement and colour.
        for (int i = 0; i < 5; i++)
        {
            // The order within the batch is left open. Exact comparison holds because the expected
            // values are computed by the same expressions as the scene's.
            Assert.Contains(shared.Instances.Take(5), d => d.Model.Translation == new Vector3(i - 2, 0, 0) && d.Color == (Color.Red * (i / 5f)).ToVector4());
        }
    }

    [Fact]
    public void CollectingASteadySceneAllocatesNothing()
    {
        MainCamera(new Vector3(0, 1, -8));
        // Ten columns from x = -2 to 1.6, and five rows at z = 0 to 4 by whole-number division.
        for (int i = 0; i < 50; i++) Box(new Vector3((i % 10 - 5) * 0.4f, 0, i / 10));
        var figure = SceneObject.Instantiate(HumanoidBuilder.Build("Figure", Color.Red));
        figure.GetComponent<Animator>()!.Play(HumanoidStates.Default.Walk);
        var frame = Renderer.Frame;
        // Warm-up frames, so that what is allocated only at first use falls before the
        // measurement.
        for (int i = 0; i < 3; i++)
        {
            Host.Step();
            Renderer.Collect(frame);
        }
        // This counter covers the current thread alone and only grows, so a collection in between
        // cannot hide an allocation.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            Host.Step();
            Renderer.Collect(frame);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 50 boxes and the figure.
        Assert.Equal(50 + 1, frame.Queue.InstanceCount);
    }

    /// <summary>
    /// Writes its order into the shared list when drawn, so an empty list proves that no overlay
    /// was drawn.
    /// </summary>
    private sealed class Overlay(int order, List<int> drawn) : IOverlayRenderer
    {
        public int OverlayOrder => order;
        public void DrawOverlay() => drawn.Add(order);
    }

    [Fact]
    public void OverlaysAreKeptOnceEachAndRemoved()
    {
        var drawn = new List<int>();
        var a = new Overlay(2, drawn);
        var b = new Overlay(1, drawn);
        // The interface's canvases are the one overlay every engine starts with.
        var standard = Renderer.Overlays.ToArray();
        RenderSystem.AddOverlay(a);
        RenderSystem.AddOverlay(b);
        RenderSystem.AddOverlay(a);
        // The second adding of a changed nothing, and a (order 2) stays ahead of b (order 1): the
        // list keeps the order of adding, not OverlayOrder.
        Assert.Equal([.. standard, a, b], Renderer.Overlays);
        Assert.True(RenderSystem.RemoveOverlay(a));
        Assert.False(RenderSystem.RemoveOverlay(a));
        Assert.Equal([.. standard, b], Renderer.Overlays);
        Host.Step();
        // b is still registered here, yet a headless step does not call DrawOverlay.
        Assert.Empty(drawn);
    }

    [Fact]
    public void AddingAnOverlayWithoutAnEngineFails()
    {
        // AddOverlay is static and needs a running engine, so the host is taken down first.
        Host.Dispose();
        Assert.Throws<InvalidOperationException>(() => RenderSystem.AddOverlay(new Overlay(0, [])));
    }

    [Theory]
    [InlineData("a.png;30", "a.png", 30)]
    [InlineData(" shots/b.png ", "shots/b.png", 1)]
    [InlineData("c;d.png;7", "c;d.png", 7)]
    public void ScheduledScreenshotsAreRead(string value, string path, int frame)
    {
        // The last semicolon parts path from frame, so "c;d.png;7" keeps its first one in the
        // path; blanks around the entry are dropped, and a missing frame means 1.
        var shot = Assert.Single(Kiln.Rendering.Backend.RaylibBackend.ParseScheduledShots(value));
        Assert.Equal((path, frame), shot);
    }

    [Theory]
    [InlineData("a.png;x")]
    [InlineData("a.png;0")]
    [InlineData(";5")]
    public void ScheduledScreenshotsThatMakeNoSenseAreReportedAndSkipped(string value)
    {
        using var log = Log.Capture();
        // A good entry follows the bad one after a comma, to show that only the bad one is
        // skipped: a frame that is no number, frame 0, or an empty path.
        var shots = Kiln.Rendering.Backend.RaylibBackend.ParseScheduledShots(value + ",ok.png;2");
        Assert.Equal([("ok.png", 2)], shots);
        Assert.Contains(log.Errors, l => l.Contains("KILN_SCREENSHOT"));
    }

    /// <summary>A triangle filled when its mesh is first read, with the reach it claims.</summary>
    private sealed class OwedTriangle(Vector3 at, Bounds reach) : IMeshBuild
    {
        /// <summary>
        /// Counts the builds, so the test can tell a mesh built once from one built again each
        /// frame.
        /// </summary>
        public int Runs;

        public Bounds Reach => reach;

        public void Build(Mesh mesh)
        {
            Runs++;
            mesh.SetVertices(new[] { at, at + Vector3.UnitX, at + Vector3.UnitY });
            mesh.SetTriangles(new[] { 0, 1, 2 });
        }
    }

    /// <summary>
    /// A mesh whose build waits is told out of view without being built while the box it claims lies
    /// outside the view; once the box meets the view it is built, and what it built decides.
    /// </summary>
    [Theory]
    [InlineData(40f, 39f, 43f, false, false)]
    [InlineData(40f, -5f, 43f, true, false)]
    [InlineData(0f, -1f, 2f, true, true)]
    public void A_mesh_still_to_be_built_is_built_only_when_its_reach_meets_the_view(float triangleX, float reachFromX, float reachToX, bool built, bool visible)
    {
        MainCamera(new Vector3(0, 0, -10));
        var mesh = new Mesh();
        // The view reaches about 3.25 to each side. A reach of 39 to 43 misses it, so nothing is
        // built; -5 to 43 meets it, but the built triangle at 40 to 41 lies outside; -1 to 2 meets
        // it with the triangle at 0 to 1 in view.
        var build = new OwedTriangle(new Vector3(triangleX, 0f, 0f), Bounds.FromMinMax(new Vector3(reachFromX, -1f, -1f), new Vector3(reachToX, 2f, 1f)));
        mesh.BuildWhenRead(build);
        var renderer = Box(Vector3.Zero, mesh: mesh);
        for (int frame = 0; frame < 3; frame++)
        {
            Host.Step();
            Assert.Equal(visible, renderer.IsVisible);
        }
        Assert.Equal(built ? 1 : 0, build.Runs);
        // The claimed reach can be had only while the build is still owed; building uses it up.
        Assert.Equal(!built, mesh.TryGetPendingReach(out _));
    }
}
