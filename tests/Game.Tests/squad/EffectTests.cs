/*
 * Steps a headless engine frame by frame and checks the list of glow instances the renderer would
 * draw for the gun's effects. A test places a tagged main camera, adds one effect component, calls
 * Host.Step and then reads model matrices or counts through Drawn. Drawn refills one shared list,
 * so a result must be used before the next call. The last test relies on that reuse to show that
 * drawing settled effects allocates no memory.
 */
using System.Numerics;
using Kiln;
using Kiln.Rendering;

/// <summary>The gun's effects as they would be drawn: the tracer, the hit burst and the muzzle flash.</summary>
public sealed class EffectTests : IDisposable
{
    private readonly TestHost _env = new();

    private Kiln.Hosting.HeadlessHost Host => _env.Host;

    private RenderSystem Renderer => Host.Engine.GetSystem<RenderSystem>()!;

    public void Dispose() => _env.Dispose();

    private static Camera MainCamera(Vector3 position)
    {
        var o = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = position;
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// Compares by distance with a tolerance of 1e-4 units, because positions that went through a
    /// matrix carry rounding errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Created with room for 64 entries and used again by Drawn, so collecting the 11 instances of
    /// the allocation test never has to grow it.
    /// </summary>
    private readonly List<GlowInstance> _drawn = new(64);

    /// <summary>The glowing copies the last frame would draw.</summary>
    private List<GlowInstance> Drawn()
    {
        Renderer.CollectGlows(_drawn);
        return _drawn;
    }

    private int Instances() => Drawn().Count;

    [Fact]
    public void ATracerRunsAlongPlusXOrToItsEndPointAndFades()
    {
        MainCamera(new Vector3(0, 0, -10));
        var tracer = new SceneObject("Tracer").AddComponent<Tracer>();
        tracer.Transform.Position = new Vector3(-1, 0, 0);
        // The quarter turn about z sends local +x to world +y, so a tracer of length 3 starting at
        // (-1, 0, 0) ends at (-1, 3, 0). The model matrix maps UnitX to that far end.
        tracer.Transform.EulerAngles = new Vector3(0, 0, 90);
        tracer.Length = 3f;
        Host.Step();
        var m = Assert.Single(Drawn()).Model;
        Near(new Vector3(-1, 3, 0), Vector3.Transform(Vector3.UnitX, m));

        // An explicit end point takes over from Length and from the rotation: the tracer still has
        // Length 3 and points up, yet now ends at (2, 1, 0).
        tracer.SetEndPoint(new Vector3(2, 1, 0));
        tracer.FadeTime = 0.5f;
        Host.Step();
        m = Assert.Single(Drawn()).Model;
        Near(new Vector3(2, 1, 0), Vector3.Transform(Vector3.UnitX, m));
        // 0.6 s outlasts the fade time of 0.5 s, after which the tracer must give no instance at
        // all, not merely a dark one.
        Host.RunSeconds(0.6f);
        Assert.Equal(0, Instances());
    }

    [Fact]
    public void AHitBurstPlaysWhenShownAndWhenMovedAndThenDies()
    {
        MainCamera(new Vector3(0, 0, -10));
        var burst = new SceneObject("Burst").AddComponent<HitBurst>();
        burst.Count = 6;
        // Hidden before the first frame, so that showing it is what starts the burst.
        burst.SceneObject.SetActive(false);
        Host.Step();
        burst.SceneObject.SetActive(true);
        Host.Step();
        Assert.True(burst.IsPlaying);
        Assert.Equal(6, Instances());
        // The burst sits at the origin, so the length of a translation is how far that spark has
        // flown. One frame in, that must stay below 0.05 s of travel plus two spark sizes.
        foreach (var d in Drawn())
            Assert.True(d.Model.Translation.Length() < burst.Speed * 0.05f + burst.Size * 2);

        Host.RunSeconds(burst.Lifetime);
        Assert.False(burst.IsPlaying);
        Assert.Equal(0, Instances());

        // The burst is dead but still active here, so only the change of position can start it
        // again.
        burst.Transform.Position = new Vector3(1, 1, 0);
        Host.Step();
        Assert.Equal(6, Instances());
        Assert.All(Drawn(), d => Assert.True(Vector3.Distance(d.Model.Translation, new Vector3(1, 1, 0)) < 0.5f));

        // The second burst has to die out first, otherwise its sparks would still be counted after
        // the move that must not restart it.
        Host.RunSeconds(burst.Lifetime);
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
        // An arbitrary turn of its own, which the drawn star has to ignore in order to face the
        // camera.
        flash.Transform.EulerAngles = new Vector3(30, 60, 0);
        Host.Step();
        var drawn = Drawn();
        Assert.Equal(2, drawn.Count);
        Assert.All(drawn, d => Assert.Same(EffectMeshes.Star, d.Mesh));
        foreach (var d in drawn)
        {
            // The star's front (-z) points back along the camera's view.
            var front = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, d.Model));
            Assert.Equal(-1f, Vector3.Dot(front, camera.Transform.Forward), 3);
            Near(new Vector3(0, 1, 0), d.Model.Translation);
        }
    }

    [Fact]
    public void Drawing_a_flash_a_tracer_and_a_burst_frame_after_frame_allocates_nothing()
    {
        MainCamera(new Vector3(0, 1, -8));
        new SceneObject("Flash").AddComponent<MuzzleFlash>();
        new SceneObject("Tracer").AddComponent<Tracer>();
        var burst = new SceneObject("Burst").AddComponent<HitBurst>();
        // A life of 10 s keeps the sparks alive through all 13 frames, so the final count still
        // includes them.
        burst.Lifetime = 10f;
        // Three frames run unmeasured, so that one-time allocations of the first frames stay out
        // of the count.
        for (int i = 0; i < 3; i++)
        {
            Host.Step();
            Drawn();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            Host.Step();
            Drawn();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The flash and its core, the tracer and the burst's sparks.
        Assert.Equal(2 + 1 + 8, _drawn.Count);
    }
}
