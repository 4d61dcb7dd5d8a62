using System.Numerics;
using System.Text;
using Kiln.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using L = Bench.Scenes.BattleLayout;

namespace Bench.Scenes;

/// <summary>
/// The heaviest battle's draw list drawn with bare raylib calls into a 540x960 window: one
/// <c>DrawMesh</c> per box with a directional-light shader, the tracers as one dynamic mesh, the
/// 15 weapon slots as rounded rectangles with an icon and a label, all into a portrait render
/// target blitted to the window, as our window host does. Poses are computed each frame from the
/// same layout the physics baseline uses (game logic); building and submitting the frame is render;
/// <c>EndDrawing</c> (swap and event poll) is present.
/// </summary>
public sealed unsafe class BareRaylibScene : IBenchScene
{
    private const int Width = 540, Height = 960;
    private const int GunParts = 5, FigureParts = 10, SlotColumns = 5;
    private const int LineCapacity = 100;
    private const float FovYDegrees = 50f, Near = 0.3f, Far = 200f;

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 vNormal;
        void main()
        {
            vNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 vNormal;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(vNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
            finalColor = vec4(colDiffuse.rgb * (ambientColor + lightColor * ndl) + emission, colDiffuse.a);
        }
        """;

    /// <summary>Size and offset (in the gun's frame, barrel along +x) of a gun's boxes; the last is the muzzle flash.</summary>
    private static readonly (Vector3 Size, Vector3 Offset, Color Colour)[] GunBoxes =
    [
        (L.GunSize, Vector3.Zero, new Color(70, 74, 84, 255)),
        (new Vector3(0.4f, 0.08f, 0.08f), new Vector3(0.45f, 0.05f, 0f), new Color(40, 40, 46, 255)),
        (new Vector3(0.1f, 0.2f, 0.1f), new Vector3(-0.18f, -0.2f, 0f), new Color(92, 60, 38, 255)),
        (new Vector3(0.12f, 0.18f, 0.08f), new Vector3(0.06f, -0.2f, 0f), new Color(50, 50, 56, 255)),
        (new Vector3(0.15f, 0.15f, 0.15f), new Vector3(0.75f, 0.05f, 0f), new Color(255, 210, 90, 255)),
    ];

    /// <summary>A figure's boxes: size, joint (relative to the hips) and swing sign; limbs hang from their joint.</summary>
    private static readonly (Vector3 Size, Vector3 Joint, float Swing)[] FigureBoxes =
    [
        (new Vector3(0.35f, 0.55f, 0.25f), new Vector3(0f, 0.55f, 0f), 0f),
        (new Vector3(0.25f, 0.25f, 0.25f), new Vector3(0f, 0.8f, 0f), 0f),
        (new Vector3(0.1f, 0.3f, 0.1f), new Vector3(0f, 0.5f, -0.23f), 1f),
        (new Vector3(0.1f, 0.3f, 0.1f), new Vector3(0f, 0.5f, 0.23f), -1f),
        (new Vector3(0.09f, 0.28f, 0.09f), new Vector3(0f, 0.2f, -0.23f), 1.4f),
        (new Vector3(0.09f, 0.28f, 0.09f), new Vector3(0f, 0.2f, 0.23f), -1.4f),
        (new Vector3(0.13f, 0.4f, 0.13f), new Vector3(0f, 0f, -0.1f), -1f),
        (new Vector3(0.13f, 0.4f, 0.13f), new Vector3(0f, 0f, 0.1f), 1f),
        (new Vector3(0.11f, 0.4f, 0.11f), new Vector3(0f, -0.4f, -0.1f), -1.3f),
        (new Vector3(0.11f, 0.4f, 0.11f), new Vector3(0f, -0.4f, 0.1f), 1.3f),
    ];

    private readonly Matrix4x4[] _blocks = new Matrix4x4[L.BlockCount];
    private readonly Color[] _blockColours = new Color[L.BlockCount];
    private readonly Matrix4x4[] _guns = new Matrix4x4[L.GunCount * GunParts];
    private readonly Vector3[] _gunOffsets = new Vector3[L.GunCount];
    private readonly Vector3[] _muzzles = new Vector3[L.GunCount];
    private readonly Matrix4x4[] _figures = new Matrix4x4[L.EnemyCount * FigureParts];
    private readonly float[] _enemyX = new float[L.EnemyCount];
    private readonly Matrix4x4[] _pieces = new Matrix4x4[L.PieceCount];
    private readonly Vector3[] _lineVertices = new Vector3[LineCapacity * 4];
    private readonly byte[] _label = Encoding.UTF8.GetBytes("Minigun\0");
    private Matrix4x4 _floor;
    private Matrix4x4 _projectionT, _viewT;
    private RenderTexture2D _target;
    private Mesh _cube, _lines;
    private Material _material;
    private Texture2D _icon;
    private Font _font;
    private bool _ownFont, _open;
    private int _emissionLoc;
    private float _seconds;
    private int _lineCount, _rayCursor;

    public string Name => "bare Raylib";

    public BenchSide Side => BenchSide.Bare;

    public BenchTrack Track => BenchTrack.Window;

    public string Summary =>
        $"{L.GunCount} guns x {GunParts} boxes, {L.BlockCount} blocks, {L.EnemyCount} figures x {FigureParts} boxes, {L.PieceCount} pieces, " +
        $"floor: one DrawMesh each, lit by one directional light; {L.LiveBullets} tracer quads in one dynamic mesh; " +
        $"{L.SlotCount} slots (rounded rectangle, icon, TTF label); drawn into a {Width}x{Height} target, blitted, no frame cap";

    public string? NotReady => Display.Missing();

    public SceneCounts Counts => new(L.GunCount, _lineCount, L.BlockCount, L.EnemyCount, L.PieceCount);

    public string Status => _open
        ? $"{_seconds:F1} s drawn; {1 + _blocks.Length + _guns.Length + _figures.Length + _pieces.Length + 1} DrawMesh calls and {L.SlotCount} slots per frame; " +
          $"window {GetScreenWidth()}x{GetScreenHeight()}"
        : "";

    public void Build()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        InitWindow(Width, Height, "bench: bare raylib");
        if (!IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?).");
        _open = true;
        SetTargetFPS(0);

        _target = LoadRenderTexture(Width, Height);
        _cube = GenMeshCube(1f, 1f, 1f);
        _lines = CreateLineMesh();

        var shader = LoadShaderFromMemory(VertexShader, FragmentShader);
        SetShaderValue(shader, GetShaderLocation(shader, "lightDir"), Vector3.Normalize(new Vector3(0.4f, -1f, 0.5f)), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, GetShaderLocation(shader, "lightColor"), new Vector3(0.85f, 0.82f, 0.78f), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, GetShaderLocation(shader, "ambientColor"), new Vector3(0.32f, 0.34f, 0.4f), ShaderUniformDataType.Vec3);
        _emissionLoc = GetShaderLocation(shader, "emission");
        _material = LoadMaterialDefault();
        _material.Shader = shader;

        var image = GenImageChecked(64, 64, 16, 16, new Color(240, 170, 40, 255), new Color(120, 70, 20, 255));
        _icon = LoadTextureFromImage(image);
        UnloadImage(image);

        const string fontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
        _ownFont = File.Exists(fontPath);
        _font = _ownFont ? LoadFontEx(fontPath, 32, null, 0) : GetFontDefault();
        if (_ownFont) SetTextureFilter(_font.Texture, TextureFilter.Bilinear);

        var centres = L.BlockCentres();
        for (int i = 0; i < centres.Length; i++)
        {
            _blocks[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(centres[i]));
            int structure = i / 15;
            _blockColours[i] = new Color((byte)(150 + structure * 37 % 90), (byte)(90 + structure * 53 % 110), (byte)(60 + structure * 29 % 80), (byte)255);
        }
        _floor = Matrix4x4.Transpose(Matrix4x4.CreateScale(600f, 1f, 40f) * Matrix4x4.CreateTranslation(250f, -0.5f, 0f));
        for (int i = 0; i < L.GunCount; i++)
        {
            float angle = Hash(i, 1) * MathF.Tau, radius = 1.3f * MathF.Sqrt(Hash(i, 2));
            _gunOffsets[i] = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius * 0.8f, 0f);
        }
        for (int i = 0; i < L.EnemyCount; i++) _enemyX[i] = L.EnemyStart(i).X;
    }

    /// <summary>A dynamic mesh of <see cref="LineCapacity"/> quads facing the camera (-z); positions are rewritten each frame.</summary>
    private static Mesh CreateLineMesh()
    {
        var mesh = new Mesh(LineCapacity * 4, LineCapacity * 2);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var normals = new Span<Vector3>(mesh.Normals, LineCapacity * 4);
        normals.Fill(new Vector3(0f, 0f, -1f));
        var indices = new Span<ushort>(mesh.Indices, LineCapacity * 6);
        for (int q = 0; q < LineCapacity; q++)
        {
            int v = q * 4, k = q * 6;
            indices[k] = (ushort)v;
            indices[k + 1] = (ushort)(v + 1);
            indices[k + 2] = (ushort)(v + 2);
            indices[k + 3] = (ushort)v;
            indices[k + 4] = (ushort)(v + 2);
            indices[k + 5] = (ushort)(v + 3);
        }
        UploadMesh(ref mesh, true);
        return mesh;
    }

    /// <summary>A repeatable number in [0, 1) for a pair of integers.</summary>
    private static float Hash(int a, int b)
    {
        uint h = (uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h >> 8) / 16777216f;
    }

    public void Frame()
    {
        FrameProfiler.Begin(FrameSection.GameLogic);
        _seconds += L.FrameSeconds;
        Pose();
        FrameProfiler.End(FrameSection.GameLogic);

        FrameProfiler.Begin(FrameSection.Render);
        Draw();
        FrameProfiler.End(FrameSection.Render);

        FrameProfiler.Begin(FrameSection.Present);
        EndDrawing();
        FrameProfiler.End(FrameSection.Present);
    }

    private void Pose()
    {
        var target = L.Target(_seconds);
        var aim = L.Aim(_seconds);

        var eye = new Vector3(target.X + 3f, 5f, -18f);
        var view = Matrix4x4.CreateLookAtLeftHanded(eye, new Vector3(target.X + 3f, 3.5f, 0f), Vector3.UnitY);
        float f = 1f / MathF.Tan(FovYDegrees * MathF.PI / 360f), aspect = (float)Width / Height;
        var projection = new Matrix4x4(f / aspect, 0, 0, 0, 0, f, 0, 0, 0, 0, (Far + Near) / (Far - Near), 1, 0, 0, -2 * Far * Near / (Far - Near), 0);
        _viewT = Matrix4x4.Transpose(view);
        _projectionT = Matrix4x4.Transpose(projection);

        for (int g = 0; g < L.GunCount; g++)
        {
            var position = target + _gunOffsets[g] + new Vector3(0f, 0.08f * MathF.Sin(_seconds * 2.1f + g), 0f);
            var turn = Matrix4x4.CreateRotationZ(MathF.Atan2(aim.Y - position.Y, aim.X - position.X)) * Matrix4x4.CreateTranslation(position);
            for (int p = 0; p < GunParts; p++)
            {
                var (size, offset, _) = GunBoxes[p];
                _guns[g * GunParts + p] = Matrix4x4.Transpose(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset) * turn);
            }
            _muzzles[g] = Vector3.Transform(GunBoxes[^1].Offset, turn);
        }

        float behind = target.X - L.EnemyBehindLimit;
        for (int e = 0; e < L.EnemyCount; e++)
        {
            _enemyX[e] -= L.EnemySpeed * L.FrameSeconds;
            if (_enemyX[e] < behind) _enemyX[e] += L.EnemyRespawnAhead + L.EnemyBehindLimit;
            var hips = Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(_enemyX[e], 1f, 0f);
            float phase = MathF.Sin(_seconds * 6f + e * 0.7f) * 0.5f;
            for (int p = 0; p < FigureParts; p++)
            {
                var (size, joint, swing) = FigureBoxes[p];
                var local = swing == 0f
                    ? Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(joint)
                    : Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(0f, -size.Y / 2, 0f) *
                      Matrix4x4.CreateRotationZ(phase * swing) * Matrix4x4.CreateTranslation(joint);
                _figures[e * FigureParts + p] = Matrix4x4.Transpose(local * hips);
            }
        }

        for (int i = 0; i < L.PieceCount; i++)
        {
            float shift = i * L.PieceLifetime / L.PieceCount;
            float cycle = MathF.Floor((_seconds + shift) / L.PieceLifetime);
            float age = _seconds + shift - cycle * L.PieceLifetime;
            int round = (int)cycle;
            var spawn = L.PieceSpawn(_seconds - age, Hash(i, round * 2), Hash(i, round * 2 + 1));
            var velocity = new Vector3(Hash(i, round + 7) * 2f - 1f, Hash(i, round + 9) * 2f, 0f);
            var position = spawn + velocity * age + new Vector3(0f, -4.905f * age * age, 0f);
            bool landed = position.Y < L.PieceEdge / 2;
            if (landed) position.Y = L.PieceEdge / 2;
            float s = age < 0.4f ? 1f - 0.5f * age / 0.4f : 0.5f;
            float spin = landed ? 0f : age * 4f;
            _pieces[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(L.PieceEdge * s) *
                                             Matrix4x4.CreateFromYawPitchRoll(spin, spin * 0.7f, Hash(i, round) * 6f) *
                                             Matrix4x4.CreateTranslation(position));
        }

        _lineCount = L.LiveBullets;
        for (int r = 0; r < _lineCount; r++)
        {
            var muzzle = _muzzles[_rayCursor];
            _rayCursor = (_rayCursor + 1) % L.GunCount;
            var direction = Vector3.Normalize(aim - muzzle);
            var end = muzzle + direction * MathF.Min(L.RayLength, Vector3.Distance(aim, muzzle));
            var side = new Vector3(-direction.Y, direction.X, 0f) * 0.02f;
            int v = r * 4;
            _lineVertices[v] = muzzle - side;
            _lineVertices[v + 1] = muzzle + side;
            _lineVertices[v + 2] = end + side;
            _lineVertices[v + 3] = end - side;
        }
    }

    private void Draw()
    {
        BeginDrawing();
        BeginTextureMode(_target);
        ClearBackground(new Color(150, 190, 230, 255));

        BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, FovYDegrees, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(_projectionT);
        Rlgl.SetMatrixModelView(_viewT);
        Rlgl.SetCullFace(0);

        Box(_floor, new Color(96, 140, 80, 255));
        for (int i = 0; i < _blocks.Length; i++) Box(_blocks[i], _blockColours[i]);
        for (int i = 0; i < _figures.Length; i++) Box(_figures[i], i % FigureParts == 1 ? new Color(230, 190, 160, 255) : new Color(200, 60, 60, 255));
        for (int i = 0; i < _pieces.Length; i++) Box(_pieces[i], new Color(180, 120, 70, 255));
        for (int i = 0; i < _guns.Length; i++)
            if (i % GunParts != GunParts - 1) Box(_guns[i], GunBoxes[i % GunParts].Colour);

        SetShaderValue(_material.Shader, _emissionLoc, new Vector3(0.9f, 0.7f, 0.3f), ShaderUniformDataType.Vec3);
        for (int i = GunParts - 1; i < _guns.Length; i += GunParts) Box(_guns[i], GunBoxes[^1].Colour);
        UpdateMeshBuffer(_lines, 0, (ReadOnlySpan<Vector3>)_lineVertices.AsSpan(0, _lineCount * 4), 0);
        _lines.TriangleCount = _lineCount * 2;
        Rlgl.DisableBackfaceCulling();
        Box(Matrix4x4.Identity, new Color(255, 240, 150, 255), _lines);
        Rlgl.EnableBackfaceCulling();
        SetShaderValue(_material.Shader, _emissionLoc, Vector3.Zero, ShaderUniformDataType.Vec3);

        Rlgl.SetCullFace(1);
        EndMode3D();

        DrawSlots();
        EndTextureMode();

        ClearBackground(Color.Black);
        DrawTexturePro(_target.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, GetScreenWidth(), GetScreenHeight()), Vector2.Zero, 0f, Color.White);
    }

    private void Box(in Matrix4x4 modelT, Color colour) => Box(modelT, colour, _cube);

    private void Box(in Matrix4x4 modelT, Color colour, Mesh mesh)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
        DrawMesh(mesh, _material, modelT);
    }

    /// <summary>The weapon shelf: a 5x3 grid of slots at the bottom of the portrait screen.</summary>
    private void DrawSlots()
    {
        const float cell = 96f, gap = 8f;
        float left = (Width - SlotColumns * cell - (SlotColumns - 1) * gap) / 2;
        float top = Height - 3 * (cell + gap) - 24f;
        fixed (byte* label = _label)
        {
            for (int s = 0; s < L.SlotCount; s++)
            {
                float x = left + s % SlotColumns * (cell + gap), y = top + s / SlotColumns * (cell + gap);
                DrawRectangleRounded(new Rectangle(x, y, cell, cell), 0.2f, 6, new Color(30, 34, 48, 220));
                DrawTexturePro(_icon, new Rectangle(0, 0, 64, 64), new Rectangle(x + 16, y + 8, 64, 64), Vector2.Zero, 0f, Color.White);
                var size = MeasureTextEx(_font, (sbyte*)label, 18f, 1f);
                DrawTextEx(_font, (sbyte*)label, new Vector2(MathF.Round(x + (cell - size.X) / 2), y + cell - 24f), 18f, 1f, Color.White);
            }
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        UnloadRenderTexture(_target);
        UnloadMesh(_cube);
        UnloadMesh(_lines);
        UnloadMaterial(_material);
        UnloadTexture(_icon);
        if (_ownFont) UnloadFont(_font);
        CloseWindow();
        _open = false;
    }
}
