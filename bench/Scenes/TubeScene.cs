using System.Numerics;
using Kiln;
using Kiln.Hosting;
using Kiln.Rendering;

namespace Bench.Scenes;

/// <summary>
/// One tube of about a hundred rings rebuilt every frame: a <see cref="LineGenerator"/> with
/// <c>_update</c> set over the nine posts of a swaying cable 99 units long (<see cref="CableSway"/>),
/// every path stage on at the initial spacing of 1, the initial square outline and caps. Headless the
/// frame is the generation alone (the sway, the path stages, the rings, the normals: the path in the
/// tick, the rest when the frame then reads the mesh, outside the engine's sections); in a window it
/// also uploads the mesh into its GPU buffers and draws it. Nothing else is in the scene.
/// </summary>
public sealed class TubeScene(BenchTrack track) : IBenchScene
{
    private const int Posts = 9;
    private const float Length = 99f;

    private readonly InputFrame _windowInput = new();
    private HeadlessHost? _headless;
    private WindowHost? _window;
    private LineGenerator? _tube;
    private int _fewestRings = int.MaxValue, _mostRings;

    public string Name => "tube";

    public BenchSide Side => BenchSide.Ours;

    public BenchTrack Track => track;

    public string Summary => $"a swaying cable of {Posts} posts over {Length} units regenerated every frame " +
        (track == BenchTrack.Headless ? "(headless: generation only)" : "and drawn in a 540x960 window (generation, upload, draw)");

    public string? NotReady => track == BenchTrack.Window ? Display.Missing() : null;

    public SceneCounts Counts => SceneCounts.None;

    public string Status
    {
        get
        {
            var mesh = _tube?.GeneratedMesh;
            return mesh == null ? "" :
                $"{_fewestRings} to {_mostRings} rings, {mesh.VertexCount} vertices and {mesh.TriangleCount} triangles in the last frame";
        }
    }

    public void Build()
    {
        Log.ConsoleEnabled = false;
        if (track == BenchTrack.Headless) _headless = new HeadlessHost(GameBoot.ReferenceScreen);
        else _window = new WindowHost("bench: tube", GameBoot.ReferenceScreen);

        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(Length * 0.5f, 4f, -75f);
        camera.FarClipPlane = 300f;
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Rotations.LookRotation(new Vector3(0.35f, -1f, 0.55f));

        var cable = new SceneObject("Cable");
        cable.AddComponent<MeshFilter>();
        cable.AddComponent<MeshRenderer>().SharedMaterial = new Material(Color.FromHex(0xE0A43A));
        for (int i = 0; i < Posts; i++)
        {
            float u = i / (float)(Posts - 1);
            new SceneObject("Post" + i, cable.Transform).Transform.Position = new Vector3(u * Length, -12f * 4f * u * (1f - u), 0f);
        }
        var sway = cable.AddComponent<CableSway>();
        sway.swing = new Vector3(0f, 6f, 10f);
        sway.period = 2f;
        _tube = cable.AddComponent<LineGenerator>();
        _tube._update = true;
        Frame();
    }

    public void Frame()
    {
        if (_headless != null)
        {
            _headless.Step();
            // Headless nothing draws: a cable without a collider builds its rings and normals when its
            // mesh is read, so the frame reads it as drawing would, and the generation stays timed.
            _ = _tube?.GeneratedMesh?.NormalSpan.Length;
        }
        else
        {
            _window!.Step(_windowInput);
            _windowInput.Clear();
        }
    }

    public void BetweenFrames()
    {
        var mesh = _tube?.GeneratedMesh;
        if (mesh == null) return;
        int rings = (mesh.VertexCount - 12) / 8;
        _fewestRings = Math.Min(_fewestRings, rings);
        _mostRings = Math.Max(_mostRings, rings);
    }

    public void Dispose()
    {
        _tube = null;
        _headless?.Dispose();
        _headless = null;
        _window?.Dispose();
        _window = null;
    }
}
