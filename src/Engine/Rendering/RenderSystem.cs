namespace Kiln.Rendering;

/// <summary>
/// Counts of the last frame: enabled renderers, those in view, instanced batches, drawn copies, draw
/// calls (both passes) and meshes with a copy on the GPU.
/// </summary>
public readonly record struct RenderStats(int Renderers, int Visible, int Batches, int Instances, int DrawCalls, int GpuMeshes);

/// <summary>
/// What the last drawn frame asked of the GPU: draw calls, copies and triangles of the shadow pass and of
/// the scene (all its passes), the render passes (shadow map, picture target, window) and the pixels of
/// their targets. Headless every count is 0.
/// </summary>
public readonly record struct RenderCensus(int ShadowDraws, int ShadowCopies, long ShadowTriangles, int SceneDraws, int SceneCopies,
    long SceneTriangles, int Passes, long Pixels)
{
    public override string ToString() =>
        $"shadow pass {ShadowDraws} draws of {ShadowCopies} copies, {ShadowTriangles} triangles; scene {SceneDraws} draws of {SceneCopies} copies, " +
        $"{SceneTriangles} triangles; {Passes} passes over {Pixels} pixels";
}

/// <summary>
/// One glowing copy of a mesh that the last <see cref="RenderSystem.CollectGlows"/> found: its model
/// matrix (row-vector order), its base colour (whose alpha is the glow's strength) and its glow colour.
/// </summary>
public readonly record struct GlowInstance(Mesh Mesh, System.Numerics.Matrix4x4 Model, Color Color, Color Glow);

/// <summary>
/// Draws the frame in the render phase, after the late ticks and the camera rig: the 3D scene from
/// <see cref="Camera.Main"/> into a target of the picture's size in the window (the reference screen's,
/// <see cref="Input.ScreenSize"/>, in a window of that size; see <see cref="Hosting.ScreenFit.TargetSize"/>),
/// then every overlay (<see cref="IOverlayRenderer"/>) in <see cref="IOverlayRenderer.OverlayOrder"/>, in
/// reference pixels scaled to the target, then the target copied into the window, letterboxed. Identical
/// meshes are drawn together in one instanced draw per pass.
/// <para>
/// Headless the system draws nothing, but a renderer still answers whether it lay in the main camera's
/// view of the last frame (<see cref="Renderer.IsVisible"/>), so that culling behaves the same in both
/// hosts; it finds the answer when first asked after the frame instead of every renderer at every frame.
/// </para>
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    private readonly IRenderBackend _backend;
    private readonly List<Renderer> _renderers = [];
    private readonly List<Light> _lights = [];
    private readonly List<IOverlayRenderer> _overlays = [];
    private readonly List<IOverlayRenderer> _sortedOverlays = [];
    private readonly List<string> _screenshots = [];
    private readonly RenderFrame _frame = new();

    /// <param name="windowed">True in the window host: draw with raylib. False: the null backend.</param>
    public RenderSystem(bool windowed) : this(windowed ? new Backend.RaylibBackend() : new NullBackend()) { }

    internal RenderSystem(IRenderBackend backend)
    {
        _backend = backend;
        _frame.DrawOverlays = DrawOverlays;
    }

    /// <summary>The render system of the running engine, or null.</summary>
    public static RenderSystem? Current => Engine.Current?.GetSystem<RenderSystem>();

    /// <summary>True when frames are really drawn (the window host).</summary>
    public bool Draws => _backend.Draws;

    /// <summary>Whether the light casts shadows; on by default in the window host.</summary>
    public bool Shadows
    {
        get => _backend.Shadows;
        set => _backend.Shadows = value;
    }

    /// <summary>What the last drawn frame asked of the GPU.</summary>
    public RenderCensus LastCensus => _backend.Census;

    /// <summary>Counts of the last frame.</summary>
    public RenderStats LastFrame
    {
        get
        {
            if (!_visibleCounted)
            {
                int visible = 0;
                foreach (var r in _renderers) if (r.IsVisible) visible++;
                _lastFrame = _lastFrame with { Visible = visible };
                _visibleCounted = true;
            }
            return _lastFrame;
        }
    }

    private RenderStats _lastFrame;
    private bool _visibleCounted = true;

    /// <summary>Counts the frames rendered; a renderer's visibility belongs to one of them.</summary>
    private int _visibilityFrame;

    /// <summary>The main camera of the last frame, for the view renderers are tested against.</summary>
    private Camera? _visibilityCamera;

    internal int VisibilityFrame => _visibilityFrame;

    /// <summary>The overlays, in the order they were added.</summary>
    public IReadOnlyList<IOverlayRenderer> Overlays => _overlays;

    /// <summary>Adds an overlay to the running engine's render system; adding one twice has no effect.</summary>
    /// <exception cref="InvalidOperationException">No engine with a render system is running.</exception>
    public static void AddOverlay(IOverlayRenderer overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        var system = Current ?? throw new InvalidOperationException("No render system is running.");
        if (!system._overlays.Contains(overlay)) system._overlays.Add(overlay);
    }

    /// <summary>Removes an overlay; false when it was not added.</summary>
    public static bool RemoveOverlay(IOverlayRenderer overlay) => Current?._overlays.Remove(overlay) ?? false;

    /// <summary>
    /// Saves the next drawn frame (the target at its size, overlays included, without the letterbox) as a PNG at
    /// <paramref name="path"/>. Headless nothing is drawn and nothing is saved.
    /// </summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _screenshots.Add(path);
    }

    /// <summary>The light that lights the scene: the first active, enabled one, or null.</summary>
    public Light? MainLight => _lights.Count > 0 ? _lights[0] : null;

    protected internal override void ComponentEnabled(Component component)
    {
        switch (component)
        {
            case Renderer r when r.systemIndex < 0:
                // It keeps what it had until the next frame looks at it.
                r.system = this;
                r.visibilityFrame = _visibilityFrame;
                r.systemIndex = _renderers.Count;
                _renderers.Add(r);
                if (_backend.Draws) Prepare(r);
                break;
            case Light l when l.systemIndex < 0:
                l.systemIndex = _lights.Count;
                _lights.Add(l);
                break;
        }
    }

    protected internal override void ComponentDisabled(Component component)
    {
        switch (component)
        {
            case Renderer r when r.systemIndex >= 0:
                // Settled now: it keeps the last frame's answer while it is off.
                if (r.visibilityFrame != _visibilityFrame) ResolveVisibility(r);
                SwapRemove(_renderers, r.systemIndex, static (x, i) => x.systemIndex = i);
                r.systemIndex = -1;
                break;
            case Light l when l.systemIndex >= 0:
                // Lights keep their order: the first enabled one lights the scene.
                _lights.RemoveAt(l.systemIndex);
                for (int i = l.systemIndex; i < _lights.Count; i++) _lights[i].systemIndex = i;
                l.systemIndex = -1;
                break;
        }
    }

    /// <summary>
    /// Makes what a renderer's first draw would otherwise make then: its mesh's GPU copy (a skinned
    /// renderer's own mesh first) and the mesh's batch for the renderer's pass. A renderer is enabled when
    /// its object is made or comes back, so a figure that walks into view later draws without allocating.
    /// </summary>
    private void Prepare(Renderer r)
    {
        var mesh = r.PrepareDrawnMesh();
        if (mesh == null) return;
        RenderQueue.PrepareBatch(mesh, r.PassOf(r.DrawnMaterial));
        _backend.Prepare(mesh);
    }

    private static void SwapRemove<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    protected internal override void Render()
    {
        var camera = Camera.Main;
        var frame = _frame;
        frame.Camera = camera;
        frame.View = camera != null ? new ViewInfo(camera, Time.Elapsed) : default;
        frame.ClearColor = camera != null ? camera.ClearColor : Color.Black;
        frame.SkyColor = camera != null ? camera.SkyColor : frame.ClearColor;
        frame.FogStart = camera?.FogStart ?? 0f;
        frame.FogEnd = camera?.FogEnd ?? 0f;
        frame.Light = LightOfScene();
        _visibilityFrame++;
        _visibilityCamera = camera;
        if (!_backend.Draws)
        {
            // Nothing is drawn, so nothing needs the answer now: each renderer finds it against this
            // frame's view when it is first asked (an animator that culls asks every frame).
            _screenshots.Clear();
            _visibleCounted = false;
            _lastFrame = new RenderStats(_renderers.Count, 0, 0, 0, 0, 0);
            return;
        }

        int visible = UpdateVisibility();

        Collect(frame);
        SortOverlays();
        frame.Screenshots.Clear();
        frame.Screenshots.AddRange(_screenshots);
        _screenshots.Clear();
        _backend.DrawFrame(frame);
        _visibleCounted = true;
        _lastFrame = new RenderStats(_renderers.Count, visible, frame.Queue.BatchCount, frame.Queue.InstanceCount, _backend.DrawCalls, _backend.GpuMeshes);
    }

    /// <summary>Fills the frame's queue with the draws of the visible renderers.</summary>
    internal void Collect(RenderFrame frame)
    {
        frame.Queue.Begin();
        if (frame.Camera == null) return;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.IsVisible) r.Collect(frame.Queue, frame.View);
        }
    }

    /// <summary>
    /// Gathers what the visible renderers would draw from the main camera of the frame just run, as a
    /// drawn frame does but without drawing, and adds the glowing (additively blended) copies to
    /// <paramref name="into"/>, batch by batch, after clearing it. For tests and tools, in either host;
    /// with a list of enough capacity it allocates nothing.
    /// </summary>
    public void CollectGlows(List<GlowInstance> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        Collect(_frame);
        foreach (var batch in _frame.Queue.Batches(RenderPass.Additive))
            for (int i = 0; i < batch.Count; i++)
            {
                ref readonly var d = ref batch.Instances[i];
                into.Add(new GlowInstance(batch.Mesh, d.Model, ColorOf(d.Color), ColorOf(d.Emission)));
            }

        static Color ColorOf(System.Numerics.Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>The frame being prepared, for tests of what would be drawn.</summary>
    internal RenderFrame Frame => _frame;

    private int UpdateVisibility()
    {
        int visible = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            ResolveVisibility(r);
            if (r.IsVisible) visible++;
        }
        return visible;
    }

    /// <summary>Whether <paramref name="r"/> lies in the last frame's view, stored on it for that frame.</summary>
    internal void ResolveVisibility(Renderer r)
    {
        r.visibilityFrame = _visibilityFrame;
        // An object destroyed during this frame is gone by the end of it: it is not drawn any more.
        r.IsVisible = _visibilityCamera != null && !r.IsBeingDestroyed && r.InView(_frame.View.Frustum);
    }

    private LightInfo LightOfScene()
    {
        var light = MainLight;
        if (light == null) return LightInfo.Default;
        var c = light.Color;
        var a = light.AmbientColor;
        var dir = light.Transform.Forward;
        return new LightInfo(dir, new System.Numerics.Vector3(c.R, c.G, c.B) * light.Intensity,
            new System.Numerics.Vector3(a.R, a.G, a.B), light.Shadows);
    }

    private void SortOverlays()
    {
        // A stable insertion sort: overlays of equal order keep the order they were added in.
        var list = _sortedOverlays;
        list.Clear();
        foreach (var o in _overlays)
        {
            int order = o.OverlayOrder;
            int at = list.Count;
            while (at > 0 && list[at - 1].OverlayOrder > order) at--;
            list.Insert(at, o);
        }
    }

    private void DrawOverlays()
    {
        foreach (var o in _sortedOverlays)
        {
            try
            {
                o.DrawOverlay();
            }
            catch (Exception e) when (Engine.Report(e, o))
            {
            }
        }
    }

    public override void Dispose() => _backend.Dispose();
}
