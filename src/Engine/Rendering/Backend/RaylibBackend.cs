using System.Numerics;
using Kiln.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Kiln.Rendering.Backend;

/// <summary>
/// Draws frames with raylib on the thread that opened the window.
/// <para>
/// The world is left-handed and our own view and projection map it to OpenGL's clip space without any
/// other change: vertex data and winding stay as they are. Seen through that mapping the front faces
/// arrive clockwise on screen, so during the 3D pass culling is switched to GL's front faces and switched
/// back before anything 2D is drawn (raylib's 2D drawing needs back-face culling).
/// </para>
/// <para>
/// The target has the size of the picture's area in the window (up to
/// <see cref="MaxTargetScale"/> times the reference screen) and is made again when that changes, so
/// that the picture is copied into the window pixel for pixel. Overlays still draw in reference
/// pixels, under a transform that scales them to the target.
/// </para>
/// <para>
/// Every mesh of the frame is drawn once per pass with all its copies: the frame's instance data
/// (model matrix, colour, emission) is uploaded in one buffer, and each batch points the instance
/// attributes at its part of it.
/// </para>
/// </summary>
internal sealed unsafe class RaylibBackend : IRenderBackend
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const int CullFront = 0, CullBack = 1;
    private const int MaxIndexedVertices = ushort.MaxValue;
    private const int ShadowSlot = 1;

    /// <summary>
    /// The largest target, as a multiple of the reference screen: twice it covers a 1080x1920 window
    /// one to one, and keeps the cost of filling it in software OpenGL in bounds on larger screens.
    /// </summary>
    internal const float MaxTargetScale = 2f;

    private readonly List<GpuMesh> _meshes = [];
    private readonly List<(string Path, int Frame)> _scheduledShots;
    private readonly Action<RenderBatch> _drawBatch;
    private readonly Shader _lit, _copy;
    private readonly int _locViewProjection, _locLightViewProjection, _locLightDirection, _locLightColor,
        _locAmbient, _locShadowsOn, _locShadowMap, _locShadowBias, _locCameraPosition, _locFogColor, _locFogRange;
    private readonly ShadowMap _shadow;
    private RenderTexture2D _target;
    private int _width, _height;
    private bool _pointFiltered;
    private uint _instanceBuffer;
    private int _instanceCapacity;
    private InstanceData[] _instances = new InstanceData[1024];
    private float[] _depths = new float[1024];
    private float[] _positions = new float[3 * 256];
    private float[] _normals = new float[3 * 256];
    private byte[] _colors = new byte[4 * 256];
    private ushort[] _indices = new ushort[256];
    private int _sweep;
    private bool _disposed;

    public RaylibBackend()
    {
        if (!IsWindowReady()) throw new InvalidOperationException("Drawing needs an open window.");
        _lit = LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (!IsShaderValid(_lit)) throw new InvalidOperationException("The lit shader did not compile.");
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
        _copy = LoadShaderFromMemory(null, Shaders.CopyFragment);
        if (!IsShaderValid(_copy)) throw new InvalidOperationException("The copy shader did not compile.");
        FitTarget(WindowHost.CurrentFit);
        _shadow = new ShadowMap(2048);
        _instanceCapacity = _instances.Length;
        fixed (InstanceData* p = _instances) _instanceBuffer = Rlgl.LoadVertexBuffer(p, _instanceCapacity * InstanceData.Size, true);
        _drawBatch = DrawBatch;
        _scheduledShots = ParseScheduledShots(Environment.GetEnvironmentVariable("KILN_SCREENSHOT"));
    }

    public bool Draws => true;

    public bool Shadows { get; set; } = true;

    public int DrawCalls { get; private set; }

    public RenderCensus Census { get; private set; }

    // The census of the frame being drawn: index 0 the shadow pass, 1 the scene.
    private readonly int[] _draws = new int[2], _copies = new int[2];
    private readonly long[] _triangles = new long[2];
    private int _counting;

    public int GpuMeshes => _meshes.Count;

    public void DrawFrame(RenderFrame frame)
    {
        var fit = WindowHost.CurrentFit;
        FitTarget(fit);
        DrawCalls = 0;
        SweepCollectedMeshes();
        var queue = frame.Queue;
        UploadInstances(queue, frame.View);

        bool shadows = Shadows && frame.Light.Shadows && frame.Camera != null && queue.Batches(RenderPass.Opaque).Count > 0;
        Array.Clear(_draws);
        Array.Clear(_copies);
        Array.Clear(_triangles);
        _counting = 0;
        if (shadows) _shadow.Render(frame, frame.Light, _drawBatch);
        _counting = 1;

        bool direct = DrawsStraightIntoWindow(fit);
        if (direct) BeginWindowPicture(_width, _height);
        else BeginTextureMode(_target);
        ClearBackground(ToRaylib(frame.ClearColor));
        if (frame.Camera != null)
        {
            DrawSky(frame);
            DrawScene(frame, shadows);
        }
        DrawOverlays(frame);
        if (!direct) EndTextureMode();

        foreach (var path in frame.Screenshots) SaveTarget(path, direct);
        foreach (var (path, at) in _scheduledShots)
            if (at == Time.FrameCount) SaveTarget(path, direct);
        if (!direct) Present(fit);
        var area = fit.Area;
        Census = new RenderCensus(_draws[0], _copies[0], _triangles[0], _draws[1], _copies[1], _triangles[1],
            (shadows ? 1 : 0) + (direct ? 1 : 2),
            (shadows ? (long)_shadow.Size * _shadow.Size : 0) + (direct ? 0 : (long)_width * _height) + (long)area.Width * area.Height);
    }

    /// <summary>
    /// Off only to compare a picture drawn straight into the window with the same picture drawn into
    /// the target and copied.
    /// </summary>
    internal static bool StraightIntoWindow { get; set; } = true;

    /// <summary>
    /// True when the picture's area is the whole window and the target would have its size: then the
    /// frame is drawn into the window itself, which spares copying a target into it.
    /// </summary>
    private bool DrawsStraightIntoWindow(in ScreenFit fit)
    {
        var area = fit.Area;
        return StraightIntoWindow && area.X == 0 && area.Y == 0 && area.Width == _width && area.Height == _height
            && GetRenderWidth() == _width && GetRenderHeight() == _height;
    }

    /// <summary>The window's framebuffer set up as the target would be: its whole size, 2D in its pixels.</summary>
    internal static void BeginWindowPicture(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Makes the target again when the window's picture needs another size.</summary>
    private void FitTarget(in ScreenFit fit)
    {
        var (width, height) = fit.TargetSize(MaxTargetScale);
        if (_target.Id != 0 && width == _width && height == _height) return;
        if (_target.Id != 0) UnloadRenderTexture(_target);
        _target = LoadRenderTexture(width, height);
        SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _pointFiltered = false;
        _width = width;
        _height = height;
    }

    /// <summary>The overlays, drawn in reference pixels scaled to the target.</summary>
    private void DrawOverlays(RenderFrame frame)
    {
        var reference = Input.ScreenSize;
        float sx = _width / reference.X, sy = _height / reference.Y;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // On the model-view matrix itself, where the interface reads how many target pixels a reference pixel covers.
        Rlgl.Scalef(sx, sy, 1f);
        frame.DrawOverlays();
        Rlgl.DrawRenderBatchActive();
        Rlgl.LoadIdentity();
    }

    private void DrawScene(RenderFrame frame, bool shadows)
    {
        var light = frame.Light;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        UseLitShader(frame.View.ViewProjection, light, shadows);
        SetFog(frame, frame.ClearColor);
        foreach (var b in frame.Queue.Batches(RenderPass.Opaque)) DrawBatch(b);
        foreach (var b in frame.Queue.Batches(RenderPass.OpaqueNoShadow)) DrawBatch(b);

        var additive = frame.Queue.Batches(RenderPass.Additive);
        if (additive.Count > 0)
        {
            Rlgl.SetBlendMode(BlendMode.Additive);
            Rlgl.EnableShader(_lit.Id);
            // Light added far away fades to nothing, not to the fog's colour.
            SetFog(frame, Color.Black);
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            foreach (var b in additive) DrawBatch(b);
            Rlgl.EnableDepthMask();
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
    }

    private void UseLitShader(in Matrix4x4 viewProjection, in LightInfo light, bool shadows)
    {
        Rlgl.EnableShader(_lit.Id);
        Rlgl.SetUniformMatrix(_locViewProjection, Matrix4x4.Transpose(viewProjection));
        Rlgl.SetUniformMatrix(_locLightViewProjection, Matrix4x4.Transpose(_shadow.ViewProjection));
        SetVector3(_locLightDirection, Vector3.Normalize(light.Direction));
        SetVector3(_locLightColor, light.Color);
        SetVector3(_locAmbient, light.Ambient);
        int on = shadows ? 1 : 0;
        Rlgl.SetUniform(_locShadowsOn, &on, (int)ShaderUniformDataType.Int, 1);
        if (!shadows) return;
        int slot = ShadowSlot;
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(_shadow.Texture);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.SetUniform(_locShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
        float bias = _shadow.Bias;
        Rlgl.SetUniform(_locShadowBias, &bias, (int)ShaderUniformDataType.Float, 1);
    }

    private void SetFog(RenderFrame frame, Color colour)
    {
        SetVector3(_locCameraPosition, frame.View.Position);
        SetVector3(_locFogColor, new Vector3(colour.R, colour.G, colour.B));
        var range = new Vector2(frame.FogStart, frame.FogEnd);
        Rlgl.SetUniform(_locFogRange, &range, (int)ShaderUniformDataType.Vec2, 1);
    }

    /// <summary>
    /// The sky behind the scene: from <see cref="RenderFrame.SkyColor"/> at the top of the frame down to
    /// the clear colour at the horizon; below the horizon the clear colour stays, and the fog of far
    /// surfaces matches it.
    /// </summary>
    private void DrawSky(RenderFrame frame)
    {
        if (!SkyHorizon(frame.View, _height, out float horizon)) return;
        // Most of the change happens high up; the last stretch above the horizon is nearly the horizon's colour.
        var top = ToRaylib(frame.SkyColor);
        var middle = ToRaylib(Color.Lerp(frame.SkyColor, frame.ClearColor, 0.75f));
        var bottom = ToRaylib(frame.ClearColor);
        int split = (int)MathF.Round(horizon * 0.6f);
        // Opaque colours over the cleared target: written, not blended, which spares reading it back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (split > 0) DrawRectangleGradientV(0, 0, _width, split, top, middle);
        DrawRectangleGradientV(0, split, _width, (int)MathF.Ceiling(horizon) - split + 1, middle, bottom);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Where the horizon straight ahead crosses a target <paramref name="height"/> pixels tall, in
    /// pixels from its top; false when the view looks straight up or down or the horizon is above the
    /// target, and no sky shows.
    /// </summary>
    internal static bool SkyHorizon(in ViewInfo view, int height, out float horizon)
    {
        horizon = 0f;
        var flat = new Vector3(view.Forward.X, 0f, view.Forward.Z);
        if (flat.LengthSquared() < 1e-6f) return false;
        var far = view.Position + Vector3.Normalize(flat) * 10000f;
        var clip = Vector4.Transform(new Vector4(far, 1f), view.ViewProjection);
        if (clip.W <= 1e-6f) return false;
        horizon = (1f - (clip.Y / clip.W + 1f) * 0.5f) * height;
        return horizon > 0f;
    }

    private static void SetVector3(int location, Vector3 value) =>
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    /// <summary>One instanced draw of a batch, with the instance attributes pointed at its part of the buffer.</summary>
    private void DrawBatch(RenderBatch batch)
    {
        if (batch.Count == 0 || batch.Mesh.gpu is not GpuMesh g || g.Freed) return;
        Rlgl.EnableVertexArray(g.Vao);
        Rlgl.EnableVertexBuffer(_instanceBuffer);
        int offset = batch.BufferStart * InstanceData.Size;
        for (int c = 0; c < 4; c++)
            Rlgl.SetVertexAttribute((uint)(Shaders.InstanceModel + c), 4, GlFloat, false, InstanceData.Size, offset + 16 * c);
        Rlgl.SetVertexAttribute(Shaders.InstanceColor, 4, GlFloat, false, InstanceData.Size, offset + 64);
        Rlgl.SetVertexAttribute(Shaders.InstanceEmission, 4, GlFloat, false, InstanceData.Size, offset + 80);
        if (g.Indexed) Rlgl.DrawVertexArrayElementsInstanced(0, g.DrawCount, null, batch.Count);
        else Rlgl.DrawVertexArrayInstanced(0, g.DrawCount, batch.Count);
        DrawCalls++;
        _draws[_counting]++;
        _copies[_counting] += batch.Count;
        _triangles[_counting] += (long)(g.DrawCount / 3) * batch.Count;
    }

    /// <summary>
    /// Brings every batch's mesh up to date on the GPU and uploads the frame's instance data in one buffer.
    /// Opaque instances are sorted nearest first, so that hidden surfaces fail the depth test before shading.
    /// </summary>
    private void UploadInstances(RenderQueue queue, in ViewInfo view)
    {
        int total = 0;
        for (int pass = 0; pass < 3; pass++)
        {
            foreach (var b in queue.Batches((RenderPass)pass))
            {
                if (Upload(b.Mesh) == null) b.Count = 0;
                b.BufferStart = total;
                if (total + b.Count > _instances.Length) Array.Resize(ref _instances, Math.Max(_instances.Length * 2, total + b.Count));
                Array.Copy(b.Instances, 0, _instances, total, b.Count);
                if (pass != (int)RenderPass.Additive && b.Count > 1) SortNearestFirst(total, b.Count, view);
                total += b.Count;
            }
        }
        if (total == 0) return;
        if (total > _instanceCapacity)
        {
            Rlgl.UnloadVertexBuffer(_instanceBuffer);
            _instanceCapacity = _instances.Length;
            fixed (InstanceData* p = _instances) _instanceBuffer = Rlgl.LoadVertexBuffer(p, _instanceCapacity * InstanceData.Size, true);
        }
        else
        {
            fixed (InstanceData* p = _instances) Rlgl.UpdateVertexBuffer(_instanceBuffer, p, total * InstanceData.Size, 0);
        }
    }

    private void SortNearestFirst(int start, int count, in ViewInfo view)
    {
        if (_depths.Length < _instances.Length) _depths = new float[_instances.Length];
        var eye = view.Position;
        var forward = view.Forward;
        for (int i = start; i < start + count; i++)
        {
            ref var m = ref _instances[i].Model;
            _depths[i] = Vector3.Dot(new Vector3(m.M41, m.M42, m.M43) - eye, forward);
        }
        Array.Sort(_depths, _instances, start, count);
    }

    public void Prepare(Mesh mesh) => Upload(mesh);

    /// <summary>The up-to-date GPU copy of <paramref name="mesh"/>, or null when it has nothing to draw.</summary>
    private GpuMesh? Upload(Mesh mesh)
    {
        var g = mesh.gpu as GpuMesh;
        if (g != null && !g.Freed && g.Version == mesh.version) return g;
        int n = mesh.VertexCount;
        int triangleIndices = mesh.TriangleCount * 3;
        if (n == 0 || triangleIndices == 0) return null;

        bool indexed = n <= MaxIndexedVertices;
        int vertices = indexed ? n : triangleIndices;
        int indices = indexed ? triangleIndices : 0;
        bool fits = g != null && !g.Freed && g.Indexed == indexed && vertices <= g.VertexCapacity && indices <= g.IndexCapacity;
        int vertexCapacity = fits ? g!.VertexCapacity : mesh.IsDynamic ? (int)BitOperations.RoundUpToPowerOf2((uint)vertices) : vertices;
        int indexCapacity = fits ? g!.IndexCapacity : mesh.IsDynamic ? (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(indices, 1)) : Math.Max(indices, 1);
        FillStaging(mesh, indexed, vertices, vertexCapacity, indexCapacity);

        if (fits)
        {
            Rlgl.EnableVertexArray(g!.Vao);
            fixed (float* p = _positions) Rlgl.UpdateVertexBuffer(g.Positions, p, vertices * 12, 0);
            fixed (float* p = _normals) Rlgl.UpdateVertexBuffer(g.Normals, p, vertices * 12, 0);
            fixed (byte* p = _colors) Rlgl.UpdateVertexBuffer(g.Colors, p, vertices * 4, 0);
            if (indexed) fixed (ushort* p = _indices) Rlgl.UpdateVertexBufferElements(g.Elements, p, indices * 2, 0);
            Rlgl.DisableVertexArray();
        }
        else
        {
            if (g != null) Free(g);
            g = Create(mesh, indexed, vertexCapacity, indexCapacity);
        }
        g.DrawCount = indexed ? indices : vertices;
        g.Version = mesh.version;
        return g;
    }

    private void FillStaging(Mesh mesh, bool indexed, int count, int vertexCapacity, int indexCapacity)
    {
        if (_positions.Length < 3 * vertexCapacity)
        {
            _positions = new float[3 * vertexCapacity];
            _normals = new float[3 * vertexCapacity];
            _colors = new byte[4 * vertexCapacity];
        }
        if (_indices.Length < indexCapacity) _indices = new ushort[indexCapacity];
        // Read in place: a dynamic mesh's arrays may hold spare room, which the array getters would trim.
        var v = mesh.VertexSpan;
        var nrm = mesh.NormalSpan;
        ReadOnlySpan<Color> col = mesh.Colors;
        var tri = mesh.IndexSpan;
        bool hasNormals = nrm.Length == v.Length, hasColors = col.Length == v.Length;
        for (int k = 0; k < count; k++)
        {
            int src = indexed ? k : tri[k];
            var p = v[src];
            _positions[3 * k] = p.X;
            _positions[3 * k + 1] = p.Y;
            _positions[3 * k + 2] = p.Z;
            var q = hasNormals ? nrm[src] : Vector3.Zero;
            _normals[3 * k] = q.X;
            _normals[3 * k + 1] = q.Y;
            _normals[3 * k + 2] = q.Z;
            var c = hasColors ? ToRaylib(col[src]) : RlColor.White;
            _colors[4 * k] = c.R;
            _colors[4 * k + 1] = c.G;
            _colors[4 * k + 2] = c.B;
            _colors[4 * k + 3] = c.A;
        }
        if (indexed)
            for (int k = 0; k < tri.Length; k++) _indices[k] = (ushort)tri[k];
    }

    private GpuMesh Create(Mesh mesh, bool indexed, int vertexCapacity, int indexCapacity)
    {
        var g = new GpuMesh(mesh, indexed, vertexCapacity, indexCapacity);
        bool dynamic = mesh.IsDynamic;
        g.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(g.Vao);
        fixed (float* p = _positions) g.Positions = Rlgl.LoadVertexBuffer(p, vertexCapacity * 12, dynamic);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (float* p = _normals) g.Normals = Rlgl.LoadVertexBuffer(p, vertexCapacity * 12, dynamic);
        Rlgl.SetVertexAttribute(2, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        fixed (byte* p = _colors) g.Colors = Rlgl.LoadVertexBuffer(p, vertexCapacity * 4, dynamic);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        if (indexed) fixed (ushort* p = _indices) g.Elements = Rlgl.LoadVertexBufferElement(p, indexCapacity * 2, dynamic);
        for (uint a = Shaders.InstanceModel; a <= Shaders.InstanceEmission; a++)
        {
            Rlgl.EnableVertexAttribute(a);
            Rlgl.SetVertexAttributeDivisor(a, 1);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        mesh.gpu = g;
        _meshes.Add(g);
        return g;
    }

    private void Free(GpuMesh g)
    {
        if (g.Freed) return;
        g.Freed = true;
        Rlgl.UnloadVertexArray(g.Vao);
        Rlgl.UnloadVertexBuffer(g.Positions);
        Rlgl.UnloadVertexBuffer(g.Normals);
        Rlgl.UnloadVertexBuffer(g.Colors);
        if (g.Elements != 0) Rlgl.UnloadVertexBuffer(g.Elements);
        if (g.Owner.TryGetTarget(out var mesh) && ReferenceEquals(mesh.gpu, g)) mesh.gpu = null;
        _meshes.Remove(g);
    }

    /// <summary>Frees, a few per frame, the GPU copies of meshes that nothing references any more.</summary>
    private void SweepCollectedMeshes()
    {
        for (int i = 0; i < 16 && _meshes.Count > 0; i++)
        {
            _sweep = (_sweep + 1) % _meshes.Count;
            var g = _meshes[_sweep];
            if (!g.Owner.TryGetTarget(out _)) Free(g);
        }
    }

    /// <summary>
    /// The target copied into the picture's area of the window, letterboxed by the same fit that maps
    /// the pointer back: pixel for pixel, unless the area is larger than the largest target.
    /// </summary>
    private void Present(in ScreenFit fit)
    {
        var area = fit.Area;
        if (area.IsEmpty) return;
        var source = new Rectangle(0, 0, _width, -_height);
        var dest = new Rectangle(area.X, area.Y, area.Width, area.Height);
        // Pixel for pixel the nearest texel is the whole answer, and a plain copy the rasteriser does as one.
        bool oneToOne = area.Width == _width && area.Height == _height;
        if (oneToOne != _pointFiltered)
        {
            SetTextureFilter(_target.Texture, oneToOne ? TextureFilter.Point : TextureFilter.Bilinear);
            _pointFiltered = oneToOne;
        }
        Rlgl.DrawRenderBatchActive();
        // Copied, not blended: the target's alpha is not the picture's opacity.
        Rlgl.DisableColorBlend();
        BeginShaderMode(_copy);
        DrawTexturePro(_target.Texture, source, dest, Vector2.Zero, 0f, RlColor.White);
        EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    private void SaveTarget(string path, bool fromWindow)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // The window's pixels come back top row first; the target's bottom row first.
            var image = fromWindow
                ? new Image { Data = Rlgl.ReadScreenPixels(_width, _height), Width = _width, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }
                : LoadImageFromTexture(_target.Texture);
            if (!fromWindow) ImageFlipVertical(ref image);
            var pixels = (byte*)image.Data;
            for (int i = 3; i < image.Width * image.Height * 4; i += 4) pixels[i] = 255;
            bool saved = ExportImage(image, path);
            UnloadImage(image);
            if (saved) Log.Info($"[RenderSystem] Screenshot saved: {path}");
            else Log.Error($"[RenderSystem] Screenshot could not be saved: {path}");
        }
        catch (IOException e)
        {
            Log.Error($"[RenderSystem] Screenshot could not be saved: {path}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error($"[RenderSystem] Screenshot could not be saved: {path}: {e.Message}");
        }
    }

    /// <summary>Reads "path;frame" entries separated by ",", for example "shot.png;30,late.png;300".</summary>
    internal static List<(string Path, int Frame)> ParseScheduledShots(string? value)
    {
        var list = new List<(string, int)>();
        if (string.IsNullOrWhiteSpace(value)) return list;
        foreach (var entry in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int semicolon = entry.LastIndexOf(';');
            string path = semicolon < 0 ? entry : entry[..semicolon];
            int frame = 1;
            if (path.Length == 0 || (semicolon >= 0 && (!int.TryParse(entry[(semicolon + 1)..], System.Globalization.NumberStyles.Integer,
                    System.Globalization.CultureInfo.InvariantCulture, out frame) || frame < 1)))
            {
                Log.Error($"[RenderSystem] KILN_SCREENSHOT entry not understood (expected path;frame): {entry}");
                continue;
            }
            list.Add((path, frame));
        }
        return list;
    }

    private static RlColor ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!IsWindowReady()) return;
        while (_meshes.Count > 0) Free(_meshes[^1]);
        Rlgl.UnloadVertexBuffer(_instanceBuffer);
        _shadow.Dispose();
        UnloadRenderTexture(_target);
        UnloadShader(_lit);
        UnloadShader(_copy);
    }
}
