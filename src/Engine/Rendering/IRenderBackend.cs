using System.Numerics;

namespace Kiln.Rendering;

/// <summary>The light of a frame: direction of travel (unit, world), colour times intensity, ambient, shadows.</summary>
internal readonly record struct LightInfo(Vector3 Direction, Vector3 Color, Vector3 Ambient, bool Shadows)
{
    /// <summary>The light used when the scene has none: from above, slightly from the left and behind the camera.</summary>
    public static readonly LightInfo Default = new(Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f)), new Vector3(0.85f), new Vector3(0.42f, 0.44f, 0.5f), true);
}

/// <summary>Everything a backend needs to draw one frame.</summary>
internal sealed class RenderFrame
{
    public Camera? Camera;
    public ViewInfo View;
    public LightInfo Light;
    public Color ClearColor;
    public Color SkyColor;

    /// <summary>Fog distances from the camera; no fog when <see cref="FogEnd"/> is not beyond <see cref="FogStart"/>.</summary>
    public float FogStart, FogEnd;
    public readonly RenderQueue Queue = new();

    /// <summary>Draws the overlays in order, each guarded; called by the backend inside the target.</summary>
    public Action DrawOverlays = static () => { };

    /// <summary>Paths the target should be saved to after this frame.</summary>
    public readonly List<string> Screenshots = [];
}

/// <summary>What draws the frames: raylib in the window host, nothing headless.</summary>
internal interface IRenderBackend : IDisposable
{
    /// <summary>False for the null backend: the system then skips skinning and collecting.</summary>
    bool Draws { get; }

    /// <summary>Whether shadows are drawn.</summary>
    bool Shadows { get; set; }

    void DrawFrame(RenderFrame frame);

    /// <summary>Gives <paramref name="mesh"/> its GPU copy now, so that its first draw finds it made.</summary>
    void Prepare(Mesh mesh);

    /// <summary>Draw calls of the last frame, both passes.</summary>
    int DrawCalls { get; }

    /// <summary>Meshes whose copy the GPU holds.</summary>
    int GpuMeshes { get; }

    /// <summary>What the last frame asked of the GPU.</summary>
    RenderCensus Census { get; }
}

/// <summary>The headless backend: draws nothing.</summary>
internal sealed class NullBackend : IRenderBackend
{
    public bool Draws => false;
    public bool Shadows { get; set; }
    public int DrawCalls => 0;
    public int GpuMeshes => 0;
    public RenderCensus Census => default;
    public void DrawFrame(RenderFrame frame) { }
    public void Prepare(Mesh mesh) { }
    public void Dispose() { }
}
