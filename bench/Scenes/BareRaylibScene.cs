/*
 * Draws the gathered frames of a battle through raylib, keeping GPU copies of the meshes and one
 * shared buffer of instances. Build must run first, since it opens the window and with it the GL
 * context that the uploads need. After that BetweenFrames has to precede Frame, because it fills
 * _frame, _batches and _instances, which Draw then sorts and submits. Raw rlgl calls are mixed
 * with raylib's batched 2D drawing, so the passes flush that batch before changing GL state and
 * restore the state afterwards. Dispose frees the GPU objects while the window is still open and
 * closes it last.
 */
using System.Numerics;
using System.Text;
using Kiln.Diagnostics;
using Kiln.Rendering;
using Kiln.Rendering.Backend;
using Raylib_cs;
using static Raylib_cs.Raylib;
using KColor = Kiln.Color;
using KMesh = Kiln.Rendering.Mesh;
using L = Bench.Scenes.BattleLayout;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Bench.Scenes;

/// <summary>
/// The heaviest battle's draw list drawn with raylib alone into a 540x960 window. The list is the
/// game's own: between frames (not timed) the same battle runs headless beside the window, one frame
/// per frame, and its render system gathers what it would draw (every mesh, its copies with their
/// matrices, colours and emission, in which pass; the camera, the light, the sky and the fog). The
/// timed frame then draws that list as a raylib program would: each mesh uploaded once with
/// <c>UploadMesh</c> (dynamic ones refilled when they change), one instanced draw per mesh and pass
/// from one per-frame instance buffer (raylib's own <c>DrawMeshInstanced</c> carries no colour per
/// copy), opaque copies sorted nearest first; a 2048x2048 shadow map over the same casters, fitted to
/// the view as ours is; the sky as two gradients; the lit shader with its shadow taps and fog; the
/// additive pass; the 15 weapon slots as rounded rectangles with an icon and a label; all straight
/// into a window of the picture's size, as ours draws (into a target copied to any other window).
/// Building and submitting is render; <c>EndDrawing</c> (swap and event poll) is present.
/// </summary>
public sealed unsafe class BareRaylibScene : IBenchScene
{
    private const int Width = 540, Height = 960;
    private const int ShadowSize = 2048, SlotColumns = 5;
    private const float ShadowDistance = 30f, ShadowReach = 40f;
    /// <summary>
    /// The OpenGL enum value for a 32-bit float component, which SetVertexAttribute takes as a
    /// plain number.
    /// </summary>
    private const int GlFloat = 0x1406;

    /// <summary>
    /// The GPU copy of one mesh together with the facts that decide whether it can be kept,
    /// refilled in place or must be rebuilt. Upload creates and updates it; DrawBatch reads it.
    /// </summary>
    private sealed class Uploaded
    {
        public RlMesh Mesh;
        /// <summary>
        /// The source mesh's version at the last fill; Upload returns early while the two are
        /// equal.
        /// </summary>
        public int Version;
        /// <summary>
        /// Indices to draw when Indexed, otherwise vertices. Both come to three per triangle, so
        /// DrawBatch can divide by 3 to count triangles.
        /// </summary>
        public int DrawCount;
        public bool Indexed;
    }

    /// <summary>
    /// A run of Count copies of one mesh in one pass, starting at element Start of _instances.
    /// Sorting moves copies only inside their own run, so Start and Count stay true for the whole
    /// frame.
    /// </summary>
    private readonly record struct Batch(KMesh Mesh, RenderPass Pass, int Start, int Count);

    private readonly GameBattleScene _game = new(BenchTrack.Headless);
    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents still get separate GPU copies.
    /// An entry is released when its mesh changes shape, or else in Dispose.
    /// </summary>
    private readonly Dictionary<KMesh, Uploaded> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Batch> _batches = [];
    /// <summary>
    /// Encoded once with its terminating zero, because DrawSlots passes raylib a raw pointer to a C
    /// string.
    /// </summary>
    private readonly byte[] _label = Encoding.UTF8.GetBytes("Minigun\0");
    private InstanceData[] _instances = new InstanceData[4096];
    /// <summary>
    /// Sort keys parallel to _instances: element i is the view depth of copy i. PrepareInstances
    /// keeps it at least as long as _instances.
    /// </summary>
    private float[] _depths = new float[4096];
    private int _instanceCount;
    private RenderFrame _frame = null!;
    private Matrix4x4 _lightViewProjection;
    private float _shadowBias;
    private bool _shadows;

    private RenderTexture2D _target, _shadowTarget;
    private uint _shadowFramebuffer, _shadowTexture, _instanceBuffer;
    /// <summary>
    /// Size of the GPU instance buffer counted in copies, not bytes. It can lag behind
    /// _instances.Length until a frame needs more than it holds.
    /// </summary>
    private int _instanceCapacity;
    private Shader _lit, _depth, _copy;
    private int _locViewProjection, _locLightViewProjection, _locLightDirection, _locLightColor, _locAmbient, _locShadowsOn,
        _locShadowMap, _locShadowBias, _locCameraPosition, _locFogColor, _locFogRange, _locDepthLightViewProjection;
    private Texture2D _icon;
    private Font _font;
    private bool _ownFont, _open;
    /// <summary>
    /// Battle time rather than measured time: Frame adds the fixed step L.FrameSeconds on each
    /// call.
    /// </summary>
    private float _seconds;

    // The census of the last frame: index 0 the shadow pass, 1 the scene.
    private readonly int[] _draws = new int[2], _copies = new int[2];
    private readonly long[] _triangles = new long[2];
    /// <summary>
    /// Which element of the census arrays DrawBatch adds to. DrawShadowMap and DrawScene set it
    /// before their first draw.
    /// </summary>
    private int _counting;

    public string Name => "bare Raylib";

    public BenchSide Side => BenchSide.Bare;

    public BenchTrack Track => BenchTrack.Window;

    public string Summary =>
        "the game's own draw list of each frame (gathered from the same battle run headless between frames, not timed) drawn with raylib alone: " +
        $"meshes uploaded once, one instanced draw per mesh and pass, a {ShadowSize}x{ShadowSize} shadow pass over the same casters, sky, the lit shader with shadows and fog, " +
        $"the additive pass, {L.SlotCount} slots (rounded rectangle, icon, TTF label); drawn straight into the {Width}x{Height} window as ours is (into a target, copied, in any other window), no frame cap";

    public string? NotReady => Display.Missing();

    public SceneCounts Counts => _game.Counts;

    /// <summary>What the last frame asked of the GPU, counted as ours counts it.</summary>
    public RenderCensus Census { get; private set; }

    /// <summary>
    /// The window size can be asked for only while the window exists, so the text is empty before
    /// Build and after Dispose.
    /// </summary>
    public string Status => _open
        ? $"{_seconds:F1} s drawn; {_batches.Count} batches of {_instanceCount} copies; census: {Census}; window {GetScreenWidth()}x{GetScreenHeight()}"
        : "";

    public void Build()
    {
        _game.Build();
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Config flags take effect when the window is created, so this has to come before
        // InitWindow.
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(Width, Height, "bench: bare raylib");
        if (!IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?).");
        // Set as soon as the window exists, so that if a later step of Build throws, Dispose still
        // goes through the window's cleanup.
        _open = true;
        // A target of 0 removes raylib's frame limiter, which would otherwise wait inside
        // EndDrawing and be counted as present time.
        SetTargetFPS(0);

        _target = LoadRenderTexture(Width, Height);
        SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _shadowFramebuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(_shadowFramebuffer);
        // The last argument asks for a texture instead of a renderbuffer, because the lit shader
        // has to sample this depth.
        _shadowTexture = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        ShadowMap.SampleAsComparison(_shadowTexture);
        Rlgl.FramebufferAttach(_shadowFramebuffer, _shadowTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_shadowFramebuffer)) throw new InvalidOperationException("The shadow framebuffer is incomplete.");
        Rlgl.DisableFramebuffer();
        // A hand-made wrapper without a colour texture. BeginTextureMode binds the framebuffer by
        // Id and takes the viewport from Texture's width and height, so those must match the depth
        // texture.
        _shadowTarget = new RenderTexture2D { Id = _shadowFramebuffer, Texture = new Texture2D { Width = ShadowSize, Height = ShadowSize } };

        _lit = LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depth = LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        // With no vertex source given, raylib supplies its default vertex shader, which matches
        // the quad DrawTexturePro emits.
        _copy = LoadShaderFromMemory(null, Shaders.CopyFragment);
        if (!IsShaderValid(_lit) || !IsShaderValid(_depth) || !IsShaderValid(_copy)) throw new InvalidOperationException("A shader did not compile.");
        _locViewProjection = GetShaderLocation(_lit, "viewProjection");
        _locLightViewProjection = GetShaderLocation(_lit, "lightViewProjection");
        _locLightDirection = GetShaderLocation(_lit, "lightDirection");
        _locLightColor = GetShaderLocation(_lit, "lightColor");
        _locAmbient = GetShaderLocation(_lit, "ambientColor");
        _locShadowsOn = GetShaderLocation(_lit, "shadowsOn");
        _locShadowMap = GetShaderLocation(_lit, "shadowMap");
        _locShadowBias = GetShaderLocation(_lit, "shadowBias");
        _locCameraPosition = GetShaderLocation(_lit, "cameraPosition");
        _locFogColor = GetShaderLocation(_lit, "fogColor");
        _locFogRange = GetShaderLocation(_lit, "fogRange");
        _locDepthLightViewProjection = GetShaderLocation(_depth, "lightViewProjection");

        _instanceCapacity = _instances.Length;
        // Loaded at full capacity and marked dynamic, so that PrepareInstances can overwrite its
        // front part each frame without reallocating.
        fixed (InstanceData* p = _instances) _instanceBuffer = Rlgl.LoadVertexBuffer(p, _instanceCapacity * InstanceData.Size, true);

        var image = GenImageChecked(64, 64, 16, 16, new RlColor(240, 170, 40, 255), new RlColor(120, 70, 20, 255));
        _icon = LoadTextureFromImage(image);
        UnloadImage(image);
        const string fontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
        _ownFont = File.Exists(fontPath);
        // The glyphs are rasterised at 32 pixels and drawn at 18, hence the bilinear filter below.
        // Without the font file raylib's built-in font is used, and _ownFont records that it isn't
        // ours to unload.
        _font = _ownFont ? LoadFontEx(fontPath, 32, null, 0) : GetFontDefault();
        if (_ownFont) SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    /// <summary>The battle's next frame, run headless, and what it would draw; not timed.</summary>
    public void BetweenFrames()
    {
        _game.BetweenFrames();
        _game.Frame();
        var system = RenderSystem.Current ?? throw new InvalidOperationException("The headless battle has no render system.");
        _frame = system.Frame;
        system.Collect(_frame);
        _batches.Clear();
        _instanceCount = 0;
        for (int pass = 0; pass < 3; pass++)
            foreach (var b in _frame.Queue.Batches((RenderPass)pass))
            {
                // Stored batches therefore hold at least one copy, so finding an opaque batch in
                // Draw means there really is a caster to draw.
                if (b.Count == 0) continue;
                // Grows to double the size or to the exact need, whichever is larger: with 4000
                // copies held in 4096 places, 5000 more give max(8192, 9000) = 9000. Array.Resize
                // keeps the copies already gathered.
                if (_instanceCount + b.Count > _instances.Length) Array.Resize(ref _instances, Math.Max(_instances.Length * 2, _instanceCount + b.Count));
                // The copies of the different batches are packed end to end into one array, so one
                // buffer upload serves the whole frame and a batch needs only its start offset.
                Array.Copy(b.Instances, 0, _instances, _instanceCount, b.Count);
                _batches.Add(new Batch(b.Mesh, (RenderPass)pass, _instanceCount, b.Count));
                _instanceCount += b.Count;
            }
        var light = _frame.Light;
        // The light matrix is fitted to the camera's view, so without a camera there is nothing to
        // fit and shadows stay off for this frame.
        _shadows = light.Shadows && _frame.Camera != null;
        if (_shadows) (_lightViewProjection, _shadowBias) = ShadowMap.Fit(_frame.Camera!, light.Direction, ShadowSize, ShadowDistance, ShadowReach);
    }

    /// <summary>
    /// Draw opens the frame with BeginDrawing and leaves it open; EndDrawing closes it here so that
    /// the swap falls in its own profiler section. Only the clock runs under GameLogic, as the
    /// battle step was done in BetweenFrames.
    /// </summary>
    public void Frame()
    {
        FrameProfiler.Begin(FrameSection.GameLogic);
        _seconds += L.FrameSeconds;
        FrameProfiler.End(FrameSection.GameLogic);

        FrameProfiler.Begin(FrameSection.Render);
        Draw();
        FrameProfiler.End(FrameSection.Render);

        FrameProfiler.Begin(FrameSection.Present);
        EndDrawing();
        FrameProfiler.End(FrameSection.Present);
    }

    /// <summary>
    /// Submits one gathered frame in a fixed order: instances, shadow map, sky, scene, slots.
    /// Without a camera only the clear colour and the slots are drawn.
    /// </summary>
    private void Draw()
    {
        Array.Clear(_draws);
        Array.Clear(_copies);
        Array.Clear(_triangles);
        BeginDrawing();
        // Must come before both passes, since they look meshes up in _meshes and read the instance
        // buffer in its sorted order.
        PrepareInstances();

        bool shadows = _shadows && _batches.Exists(b => b.Pass == RenderPass.Opaque);
        if (shadows) DrawShadowMap();

        // Straight into a window of the picture's size, as ours draws; otherwise into the target, copied.
        bool oneToOne = GetScreenWidth() == Width && GetScreenHeight() == Height
            && GetRenderWidth() == Width && GetRenderHeight() == Height;
        if (oneToOne) RaylibBackend.BeginWindowPicture(Width, Height);
        else BeginTextureMode(_target);
        ClearBackground(ToRaylib(_frame.ClearColor));
        if (_frame.Camera != null)
        {
            DrawSky();
            DrawScene(shadows);
        }
        DrawSlots();
        if (!oneToOne)
        {
            // Raylib's blending is switched off so that the target's alpha doesn't mix the picture
            // with the black clear. EndShaderMode submits the quad, so it is drawn before blending
            // comes back on.
            EndTextureMode();
            ClearBackground(RlColor.Black);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            BeginShaderMode(_copy);
            // The source height is negative because GL stores a render texture bottom row first; a
            // positive height would show the picture upside down.
            DrawTexturePro(_target.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, GetScreenWidth(), GetScreenHeight()), Vector2.Zero, 0f, RlColor.White);
            EndShaderMode();
            Rlgl.EnableColorBlend();
        }
        // The last two values are the passes run and the pixels they cover. With shadows and a
        // window of the picture's size that is 2 passes and 2048 * 2048 + 540 * 960 = 4,712,704
        // pixels; going through the target adds one more pass and another 518,400.
        Census = new RenderCensus(_draws[0], _copies[0], _triangles[0], _draws[1], _copies[1], _triangles[1], (shadows ? 1 : 0) + (oneToOne ? 1 : 2),
            (shadows ? (long)ShadowSize * ShadowSize : 0) + (oneToOne ? 1L : 2L) * Width * Height);
    }

    /// <summary>Meshes up to date on the GPU, opaque copies nearest first, and the copies in the instance buffer.</summary>
    private void PrepareInstances()
    {
        var eye = _frame.View.Position;
        var forward = _frame.View.Forward;
        // The old keys needn't be kept, because each batch writes its own before sorting.
        if (_depths.Length < _instances.Length) _depths = new float[_instances.Length];
        foreach (var b in _batches)
        {
            Upload(b.Mesh);
            // Additive blending gives the same sum in any order, and a single copy has nothing to
            // be sorted against.
            if (b.Pass == RenderPass.Additive || b.Count < 2) continue;
            for (int i = b.Start; i < b.Start + b.Count; i++)
            {
                ref var m = ref _instances[i].Model;
                // The copy's translation is in M41 to M43. Its offset from the eye, projected on
                // the view direction, is the depth: with the eye at the origin looking along -Z, a
                // copy at z = -5 gets 5.
                _depths[i] = Vector3.Dot(new Vector3(m.M41, m.M42, m.M43) - eye, forward);
            }
            // Sorts the keys ascending and moves the instances along with them, within this
            // batch's run only. Near copies then fill the depth buffer first, and hidden pixels
            // behind them can be rejected early.
            Array.Sort(_depths, _instances, b.Start, b.Count);
        }
        // A GL buffer can't be extended by an update, so a larger one replaces it. DrawBatch binds
        // the buffer and sets the attribute pointers again on each draw, so no vertex array keeps
        // using the old one.
        if (_instanceCount > _instanceCapacity)
        {
            Rlgl.UnloadVertexBuffer(_instanceBuffer);
            _instanceCapacity = _instances.Length;
            fixed (InstanceData* p = _instances) _instanceBuffer = Rlgl.LoadVertexBuffer(p, _instanceCapacity * InstanceData.Size, true);
        }
        else if (_instanceCount > 0)
        {
            fixed (InstanceData* p = _instances) Rlgl.UpdateVertexBuffer(_instanceBuffer, p, _instanceCount * InstanceData.Size, 0);
        }
    }

    /// <summary>Uploads <paramref name="mesh"/> with raylib the first time and again after it changed.</summary>
    private void Upload(KMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var u) && u.Version == mesh.version) return;
        int n = mesh.VertexCount, triangles = mesh.TriangleCount;
        // Raylib's mesh indices are 16-bit. A mesh with more than 65,535 vertices is expanded to
        // three vertices per triangle instead: 70,000 vertices in 100,000 triangles become 300,000
        // vertices without indices.
        bool indexed = n <= ushort.MaxValue;
        int vertices = indexed ? n : triangles * 3;
        // Buffers are reused only if the layout and both counts match, since updates write into
        // storage of a fixed size.
        bool refill = u != null && u.Indexed == indexed && u.Mesh.VertexCount == vertices && u.Mesh.TriangleCount == triangles;
        if (u != null && !refill)
        {
            // Frees the GPU buffers and the CPU arrays behind them; the entry goes too, so that
            // the dictionary never points at released buffers.
            UnloadMesh(u.Mesh);
            _meshes.Remove(mesh);
            u = null;
        }
        // On a refill this copies the struct but not the arrays it points to, so Fill writes into
        // the same CPU memory that was allocated the first time.
        var rm = refill ? u!.Mesh : new RlMesh(vertices, triangles);
        if (!refill)
        {
            rm.AllocVertices();
            rm.AllocNormals();
            rm.AllocColors();
            if (indexed) rm.AllocIndices();
        }
        Fill(mesh, ref rm, indexed);
        if (refill)
        {
            // The second argument is raylib's buffer slot: 0 positions, 2 normals, 3 colours, 6
            // indices. Sizes are in bytes: 12 for three floats, 4 for a colour, 6 for a triangle's
            // three 16-bit indices.
            UpdateMeshBuffer(rm, 0, rm.Vertices, vertices * 12, 0);
            UpdateMeshBuffer(rm, 2, rm.Normals, vertices * 12, 0);
            UpdateMeshBuffer(rm, 3, rm.Colors, vertices * 4, 0);
            if (indexed) UpdateMeshBuffer(rm, 6, rm.Indices, triangles * 6, 0);
            u!.Version = mesh.version;
            return;
        }
        // Writes the vertex array and buffer ids into rm, so it has to run before VaoId is used
        // and before rm is stored.
        UploadMesh(ref rm, mesh.IsDynamic);
        Rlgl.EnableVertexArray(rm.VaoId);
        for (uint a = Shaders.InstanceModel; a <= Shaders.InstanceEmission; a++)
        {
            Rlgl.EnableVertexAttribute(a);
            // A divisor of 1 moves the attribute on once per copy instead of once per vertex. The
            // setting is kept in the vertex array, so doing it once per upload is enough.
            Rlgl.SetVertexAttributeDivisor(a, 1);
        }
        Rlgl.DisableVertexArray();
        _meshes[mesh] = new Uploaded { Mesh = rm, Version = mesh.version, DrawCount = indexed ? triangles * 3 : vertices, Indexed = indexed };
    }

    /// <summary>
    /// Writes the mesh into the CPU arrays of rm, which must already be allocated for
    /// rm.VertexCount vertices. Upload then sends them to the GPU.
    /// </summary>
    private static void Fill(KMesh mesh, ref RlMesh rm, bool indexed)
    {
        var v = mesh.VertexSpan;
        var nrm = mesh.NormalSpan;
        ReadOnlySpan<KColor> col = mesh.Colors;
        var tri = mesh.IndexSpan;
        int count = rm.VertexCount;
        var positions = new Span<Vector3>(rm.Vertices, count);
        var normals = new Span<Vector3>(rm.Normals, count);
        var colours = new Span<RlColor>(rm.Colors, count);
        for (int k = 0; k < count; k++)
        {
            // Without indices each corner gets its own vertex: a first triangle (0, 2, 5) fills
            // vertices 0, 1 and 2 from sources 0, 2 and 5.
            int src = indexed ? k : tri[k];
            positions[k] = v[src];
            // A normal or colour list whose length differs from the vertex list is ignored as a
            // whole: normals become zero and colours white.
            normals[k] = nrm.Length == v.Length ? nrm[src] : Vector3.Zero;
            colours[k] = col.Length == v.Length ? ToRaylib(col[src]) : RlColor.White;
        }
        if (indexed)
        {
            var indices = new Span<ushort>(rm.Indices, tri.Length);
            // The narrowing loses nothing, because indexed meshes have at most 65,535 vertices and
            // so a highest index of 65,534.
            for (int k = 0; k < tri.Length; k++) indices[k] = (ushort)tri[k];
        }
    }

    /// <summary>
    /// Renders the opaque batches' depth from the light into _shadowTexture, which DrawScene
    /// samples afterwards.
    /// </summary>
    private void DrawShadowMap()
    {
        _counting = 0;
        BeginTextureMode(_shadowTarget);
        // The colour has nowhere to go in a depth-only target; the call matters because it also
        // clears the depth buffer.
        ClearBackground(RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.EnableShader(_depth.Id);
        // System.Numerics matrices multiply row vectors while raylib's hold the column-vector
        // form, so they are transposed on the way to the shader.
        Rlgl.SetUniformMatrix(_locDepthLightViewProjection, Matrix4x4.Transpose(_lightViewProjection));
        foreach (var b in _batches)
            if (b.Pass == RenderPass.Opaque) DrawBatch(b);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        // Raylib's 2D drawing expects the depth test off; left on, the sky and slots could be
        // rejected by depth.
        Rlgl.DisableDepthTest();
        EndTextureMode();
    }

    /// <summary>
    /// Draws the lit batches and then the additive ones over the sky. Batches in the pass that is
    /// neither opaque nor additive are drawn here too but cast no shadow.
    /// </summary>
    private void DrawScene(bool shadows)
    {
        _counting = 1;
        var light = _frame.Light;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Mode 0 culls the faces GL counts as front, while the shadow pass uses 1, the back faces.
        // It is set to 1 again at the end, because raylib's own quads are drawn with that default.
        Rlgl.SetCullFace(0);
        // Uniform calls act on the program currently bound, so the shader has to be enabled before
        // any of them.
        Rlgl.EnableShader(_lit.Id);
        Rlgl.SetUniformMatrix(_locViewProjection, Matrix4x4.Transpose(_frame.View.ViewProjection));
        Rlgl.SetUniformMatrix(_locLightViewProjection, Matrix4x4.Transpose(_lightViewProjection));
        SetVector3(_locLightDirection, Vector3.Normalize(light.Direction));
        SetVector3(_locLightColor, light.Color);
        SetVector3(_locAmbient, light.Ambient);
        int on = shadows ? 1 : 0;
        Rlgl.SetUniform(_locShadowsOn, &on, (int)ShaderUniformDataType.Int, 1);
        if (shadows)
        {
            int slot = 1;
            // The shadow map sits in unit 1 because raylib's batch uses unit 0. Unit 0 is made
            // active again straight away so that later texture binds go where raylib expects.
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(_shadowTexture);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.SetUniform(_locShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
            float bias = _shadowBias;
            Rlgl.SetUniform(_locShadowBias, &bias, (int)ShaderUniformDataType.Float, 1);
        }
        SetFog(_frame.ClearColor);
        foreach (var b in _batches)
            if (b.Pass != RenderPass.Additive) DrawBatch(b);

        Rlgl.SetBlendMode(BlendMode.Additive);
        // Additive copies add their colour to the picture, so in the distance they must fade to
        // black, which adds nothing. Fading to the clear colour would brighten the fog behind
        // them.
        SetFog(KColor.Black);
        // Additive copies are still tested against the opaque depth but don't write their own, so
        // they can't hide one another.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var b in _batches)
            if (b.Pass == RenderPass.Additive) DrawBatch(b);
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Sets the fog uniforms of the bound lit shader; called once per blend mode because only the
    /// colour fogged towards differs.
    /// </summary>
    private void SetFog(KColor colour)
    {
        SetVector3(_locCameraPosition, _frame.View.Position);
        SetVector3(_locFogColor, new Vector3(colour.R, colour.G, colour.B));
        var range = new Vector2(_frame.FogStart, _frame.FogEnd);
        Rlgl.SetUniform(_locFogRange, &range, (int)ShaderUniformDataType.Vec2, 1);
    }

    private static void SetVector3(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    /// <summary>
    /// Draws one batch with whichever shader the calling pass has bound, and adds it to that pass's
    /// census. The mesh must have been through Upload this frame.
    /// </summary>
    private void DrawBatch(in Batch b)
    {
        var u = _meshes[b.Mesh];
        Rlgl.EnableVertexArray(u.Mesh.VaoId);
        Rlgl.EnableVertexBuffer(_instanceBuffer);
        // The attribute pointers start at the batch's first copy, so instance 0 of the draw reads
        // _instances[b.Start]. As the offset differs between batches, the pointers are set again
        // for each draw.
        int offset = b.Start * InstanceData.Size;
        for (int c = 0; c < 4; c++)
            Rlgl.SetVertexAttribute((uint)(Shaders.InstanceModel + c), 4, GlFloat, false, InstanceData.Size, offset + 16 * c);
        Rlgl.SetVertexAttribute(Shaders.InstanceColor, 4, GlFloat, false, InstanceData.Size, offset + 64);
        Rlgl.SetVertexAttribute(Shaders.InstanceEmission, 4, GlFloat, false, InstanceData.Size, offset + 80);
        if (u.Indexed) Rlgl.DrawVertexArrayElementsInstanced(0, u.DrawCount, null, b.Count);
        else Rlgl.DrawVertexArrayInstanced(0, u.DrawCount, b.Count);
        _draws[_counting]++;
        _copies[_counting] += b.Count;
        // A mesh of 12 triangles has a DrawCount of 36, so 50 copies add 600.
        _triangles[_counting] += (long)(u.DrawCount / 3) * b.Count;
    }

    /// <summary>The sky: from the sky colour at the top down to the clear colour at the horizon, as ours draws it.</summary>
    private void DrawSky()
    {
        if (!RaylibBackend.SkyHorizon(_frame.View, Height, out float horizon)) return;
        var top = ToRaylib(_frame.SkyColor);
        var middle = ToRaylib(KColor.Lerp(_frame.SkyColor, _frame.ClearColor, 0.75f));
        var bottom = ToRaylib(_frame.ClearColor);
        // The first gradient covers the upper 60% of the sky and goes three quarters of the way to
        // the clear colour. With the horizon at 400, it ends at 240 and the second is 400 - 240 +
        // 1 = 161 rows high, overlapping the horizon by one row.
        int split = (int)MathF.Round(horizon * 0.6f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (split > 0) DrawRectangleGradientV(0, 0, Width, split, top, middle);
        DrawRectangleGradientV(0, split, Width, (int)MathF.Ceiling(horizon) - split + 1, middle, bottom);
        // Submits the gradients while blending is still off; otherwise they would wait in the
        // batch and be drawn with it on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The weapon shelf: a 5x3 grid of slots at the bottom of the portrait screen.</summary>
    private void DrawSlots()
    {
        const float cell = 96f, gap = 8f;
        // Centres the columns: (540 - 480 - 32) / 2 = 14. The top comes to 960 - 3 * 104 - 24 =
        // 624.
        float left = (Width - SlotColumns * cell - (SlotColumns - 1) * gap) / 2;
        float top = Height - 3 * (cell + gap) - 24f;
        fixed (byte* label = _label)
        {
            for (int s = 0; s < L.SlotCount; s++)
            {
                // Slots run left to right, then down: slot 7 is column 2, row 1, at x = 14 + 208 =
                // 222 and y = 624 + 104 = 728.
                float x = left + s % SlotColumns * (cell + gap), y = top + s / SlotColumns * (cell + gap);
                DrawRectangleRounded(new Rectangle(x, y, cell, cell), 0.2f, 6, new RlColor(30, 34, 48, 220));
                DrawTexturePro(_icon, new Rectangle(0, 0, 64, 64), new Rectangle(x + 16, y + 8, 64, 64), Vector2.Zero, 0f, RlColor.White);
                var size = MeasureTextEx(_font, (sbyte*)label, 18f, 1f);
                DrawTextEx(_font, (sbyte*)label, new Vector2(MathF.Round(x + (cell - size.X) / 2), y + cell - 24f), 18f, 1f, RlColor.White);
            }
        }
        // Submits the slots here, so their cost counts as render; otherwise EndDrawing would flush
        // them and it would count as present.
        Rlgl.DrawRenderBatchActive();
    }

    private static RlColor ToRaylib(KColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Clamps and then rounds to nearest, since the cast truncates: 0.5 gives 127.5 + 0.5 = 128,
    /// and 1.7 gives 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>
    /// GPU objects are released only if the window was opened, and before CloseWindow, which
    /// destroys the GL context they belong to. The headless battle is disposed either way.
    /// </summary>
    public void Dispose()
    {
        if (_open)
        {
            foreach (var u in _meshes.Values) UnloadMesh(u.Mesh);
            _meshes.Clear();
            Rlgl.UnloadVertexBuffer(_instanceBuffer);
            // Raylib also deletes the attached depth texture here, so _shadowTexture has no unload
            // of its own.
            Rlgl.UnloadFramebuffer(_shadowFramebuffer);
            UnloadShader(_lit);
            UnloadShader(_depth);
            UnloadShader(_copy);
            UnloadRenderTexture(_target);
            UnloadTexture(_icon);
            // The built-in font belongs to raylib, which frees it when the window closes.
            if (_ownFont) UnloadFont(_font);
            CloseWindow();
            _open = false;
        }
        _game.Dispose();
    }
}
