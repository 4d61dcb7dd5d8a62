/*
 * Tests the effect components by reading back the matrices they queue for drawing. Each component
 * test puts a main camera and one effect in the scene, steps the headless host, then has Drawn
 * collect the frame and looks at the additive batches. The matrices are judged by where they send
 * known points of the mesh, such as the two ends of a strip. The strip test needs no scene and
 * calls EffectMeshes directly.
 */
using System.Numerics;
using Kiln.Rendering;

namespace Kiln.Tests.Rendering;

public class EffectTests : HeadlessTest
{
    /// <summary>
    /// Collecting here refills the frame from the scene as it stands, so a test may change the
    /// scene and call this again.
    /// </summary>
    private List<RenderBatch> Drawn()
    {
        Renderer.Collect(Renderer.Frame);
        return Renderer.Frame.Queue.Batches(RenderPass.Additive);
    }

    private int Instances() => Drawn().Sum(b => b.Count);

    [Theory]
    [InlineData(0f, 0f, 0f, 4f, 0f, 0f)]
    [InlineData(1f, 2f, 3f, 1f, 7f, 3f)]
    [InlineData(-2f, 0f, 5f, 3f, 1f, 9f)]
    public void AStripRunsBetweenItsEndsAndFacesTheEye(float ax, float ay, float az, float bx, float by, float bz)
    {
        Vector3 from = new(ax, ay, az), to = new(bx, by, bz), eye = new(0, 2, -10);
        Assert.True(EffectMeshes.StripMatrix(from, to, 0.1f, eye, out var m));
        VectorAssert.Near(from, Vector3.Transform(Vector3.Zero, m));
        VectorAssert.Near(to, Vector3.Transform(Vector3.UnitX, m));
        // The mesh's y axis runs across the strip, so half a unit of y becomes half the 0.1 width,
        // 0.05.
        var side = Vector3.Transform(new Vector3(0, 0.5f, 0), m) - from;
        Assert.Equal(0.05f, side.Length(), 4);
        Assert.Equal(0f, Vector3.Dot(side, to - from), 4);
        // Square to the line from the strip's middle to the eye, so the strip shows its flat side
        // there.
        Assert.Equal(0f, Vector3.Dot(side, eye - (from + to) * 0.5f), 3);
        // Two equal ends give no direction to run along, so the call reports false.
        Assert.False(EffectMeshes.StripMatrix(from, from, 0.1f, eye, out _));
    }

    [Fact]
    public void ATracerRunsAlongPlusXOrToItsEndPointAndFades()
    {
        MainCamera(new Vector3(0, 0, -10));
        var tracer = new SceneObject("Tracer").AddComponent<Tracer>();
        tracer.Transform.Position = new Vector3(-1, 0, 0);
        // A quarter turn about z carries +x to +y, so a length of 3 from (-1, 0, 0) ends at (-1,
        // 3, 0).
        tracer.Transform.EulerAngles = new Vector3(0, 0, 90);
        tracer.Length = 3f;
        Host.Step();
        var m = Assert.Single(Drawn()).Instances[0].Model;
        VectorAssert.Near(new Vector3(-1, 3, 0), Vector3.Transform(Vector3.UnitX, m));

        tracer.SetEndPoint(new Vector3(2, 1, 0));
        tracer.FadeTime = 0.5f;
        Host.Step();
        m = Assert.Single(Drawn()).Instances[0].Model;
        VectorAssert.Near(new Vector3(2, 1, 0), Vector3.Transform(Vector3.UnitX, m));
        Host.RunSeconds(0.6f);
        Assert.Equal(0, Instances());
    }

    [Fact]
    public void AHitBurstPlaysWhenShownAndWhenMovedAndThenDies()
    {
        MainCamera(new Vector3(0, 0, -10));
        var burst = new SceneObject("Burst").AddComponent<HitBurst>();
        burst.Count = 6;
        // Hidden before the first step, so that showing it is what starts the burst.
        burst.SceneObject.SetActive(false);
        Host.Step();
        burst.SceneObject.SetActive(true);
        Host.Step();
        Assert.True(burst.IsPlaying);
        Assert.Equal(6, Instances());
        foreach (var d in Drawn()[0].Instances.Take(6))
            Assert.True(d.Model.Translation.Length() < burst.Speed * 0.05f + burst.Size * 2);

        Host.RunSeconds(burst.Lifetime);
        Assert.False(burst.IsPlaying);
        Assert.Equal(0, Instances());

        burst.Transform.Position = new Vector3(1, 1, 0);
        Host.Step();
        Assert.Equal(6, Instances());
        Assert.All(Drawn()[0].Instances.Take(6), d => Assert.True(Vector3.Distance(d.Model.Translation, new Vector3(1, 1, 0)) < 0.5f));

        Host.RunSeconds(burst.Lifetime);
        // The same kind of move that restarted the burst above must now leave it finished.
        burst.RestartOnMove = false;
        burst.Transform.Position = Vector3.Zero;
        Host.Step();
        Assert.Equal(0, Instances());
    }

    [Theory]
    [InlineData(0f, 0f, -10f)]
    [InlineData(6f, 4f, -3f)]
    public void AMuzzleFlashFacesTheCamera(float x, float y, float z)
    {
        var camera = MainCamera(new Vector3(x, y, z));
        camera.Transform.LookAt(new Vector3(0, 1, 0));
        var flash = new SceneObject("Flash").AddComponent<MuzzleFlash>();
        flash.Transform.Position = new Vector3(0, 1, 0);
        // A turn of the flash's own, which must not show in the matrices checked below.
        flash.Transform.EulerAngles = new Vector3(30, 60, 0);
        Host.Step();
        var batch = Assert.Single(Drawn());
        Assert.Equal(2, batch.Count);
        foreach (var d in batch.Instances.Take(2))
        {
            // The star's front (-z) points back along the camera's view.
            var front = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, d.Model));
            Assert.Equal(-1f, Vector3.Dot(front, camera.Transform.Forward), 3);
            VectorAssert.Near(new Vector3(0, 1, 0), d.Model.Translation);
        }
    }
}
