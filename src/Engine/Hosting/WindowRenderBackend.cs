using Kiln.Rendering;

namespace Kiln.Hosting;

/// <summary>
/// The window host's drawing, made before the window exists: the engine and the game's scene can be
/// built while the window opens, and the raylib backend (whose shaders need the window's graphics
/// context) is made by <see cref="Open"/> once it is there. Settings made before that are kept and
/// handed on. Drawing a frame before <see cref="Open"/> is a fault of the host.
/// </summary>
internal sealed class WindowRenderBackend : IRenderBackend
{
    private IRenderBackend? _backend;
    private bool _shadows = true;

    /// <summary>Makes the raylib backend; call it on the window's thread, once the window is open.</summary>
    public void Open()
    {
        if (_backend != null) return;
        _backend = new Rendering.Backend.RaylibBackend { Shadows = _shadows };
    }

    public bool Draws => true;

    public bool Shadows
    {
        get => _backend?.Shadows ?? _shadows;
        set
        {
            _shadows = value;
            if (_backend != null) _backend.Shadows = value;
        }
    }

    public int DrawCalls => _backend?.DrawCalls ?? 0;

    public int GpuMeshes => _backend?.GpuMeshes ?? 0;

    public RenderCensus Census => _backend?.Census ?? default;

    public void DrawFrame(RenderFrame frame) =>
        (_backend ?? throw new InvalidOperationException("The window's drawing was asked for a frame before the window opened.")).DrawFrame(frame);

    /// <summary>Before the window opens there is nothing to make: the first draw makes the mesh's copy.</summary>
    public void Prepare(Mesh mesh) => _backend?.Prepare(mesh);

    public void Dispose() => _backend?.Dispose();
}
