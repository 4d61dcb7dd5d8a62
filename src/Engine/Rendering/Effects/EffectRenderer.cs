using System.Numerics;

namespace Kiln.Rendering;

/// <summary>
/// Base of the renderers that draw glowing, unlit meshes of their own shaping every frame (flashes,
/// trails, sparks): each frame <see cref="Draw"/> is handed the camera and adds its meshes, which are
/// blended additively over the scene and cast no shadow. <see cref="EffectMeshes"/> holds meshes that
/// many copies of an effect can share in one batch.
/// </summary>
public abstract class EffectRenderer : Renderer
{
    protected EffectRenderer() => CastShadows = false;

    /// <summary>
    /// Adds this frame's glowing meshes through <paramref name="draw"/>; called on the drawing thread,
    /// for a visible renderer only, after every tick of the frame. It must not change the scene.
    /// </summary>
    protected abstract void Draw(in EffectDraw draw);

    internal sealed override void Collect(RenderQueue queue, in ViewInfo view) => Draw(new EffectDraw(queue, view));
}

/// <summary>What an <see cref="EffectRenderer"/> draws with in one frame: the camera, the clock and the queue.</summary>
public readonly ref struct EffectDraw
{
    private readonly RenderQueue _queue;
    private readonly ref readonly ViewInfo _view;

    internal EffectDraw(RenderQueue queue, in ViewInfo view)
    {
        _queue = queue;
        _view = ref view;
    }

    /// <summary>Where the camera is, in world units.</summary>
    public Vector3 CameraPosition => _view.Position;

    /// <summary>The camera's rotation: a mesh turned by it faces the camera with its −z side.</summary>
    public Quaternion CameraRotation => _view.Rotation;

    /// <summary>Scaled seconds since start-up, the clock effects fade and move by.</summary>
    public float Time => _view.Time;

    /// <summary>
    /// Adds <paramref name="mesh"/> placed by <paramref name="model"/>, glowing in <paramref name="glow"/>
    /// at <paramref name="strength"/> (0 to 1; the vertex colours' alpha scales it further).
    /// </summary>
    public void Glow(Mesh mesh, in Matrix4x4 model, Color glow, float strength = 1f) =>
        _queue.Add(mesh, model, Color.Black.WithAlpha(strength), glow, RenderPass.Additive);
}
