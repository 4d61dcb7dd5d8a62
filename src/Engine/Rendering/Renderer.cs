namespace Kiln.Rendering;

/// <summary>
/// Base of the components that draw something in the 3D scene. The render system draws every active,
/// enabled renderer whose bounds (<see cref="TryGetBounds"/>) meet the main camera's view, unless its
/// destruction was requested.
/// <para>
/// <see cref="SharedMaterial"/> is the material of the template, shared by every copy.
/// <see cref="Material"/> is this renderer's own material: the first read makes it as a copy of the
/// shared one, and from then on the renderer draws with it; changing it changes only this renderer.
/// </para>
/// </summary>
public abstract class Renderer : Component
{
    [Stored] private Material? _sharedMaterial;
    private Material? _material;

    /// <summary>Whether the surfaces darken what lies behind them from the light (opaque materials only).</summary>
    public bool CastShadows = true;

    /// <summary>Index in the render system's list while enabled.</summary>
    internal int systemIndex = -1;

    /// <summary>The material shared with the template and its other copies. Setting it drops this renderer's own material.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _material = null;
        }
    }

    /// <summary>This renderer's own material, made from <see cref="SharedMaterial"/> (or a white one) on first access.</summary>
    public Material Material
    {
        get => _material ??= new Material(_sharedMaterial ?? Material.Default)
        {
            Name = (_sharedMaterial?.Name ?? Material.Default.Name) + " (Instance)",
        };
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _sharedMaterial = value;
            _material = value;
        }
    }

    /// <summary>True once <see cref="Material"/> has made this renderer's own material.</summary>
    public bool HasOwnMaterial => _material != null && !ReferenceEquals(_material, _sharedMaterial);

    /// <summary>Whether the renderer was inside the main camera's view when the last frame was drawn; true before the first.</summary>
    public bool IsVisible
    {
        get
        {
            if (systemIndex >= 0 && visibilityFrame != system!.VisibilityFrame) system.ResolveVisibility(this);
            return _visible;
        }
        internal set => _visible = value;
    }

    private bool _visible = true;

    /// <summary>The render system that lists this renderer while it is enabled.</summary>
    internal RenderSystem? system;

    /// <summary>The frame of the render system whose view <see cref="IsVisible"/> was found for.</summary>
    internal int visibilityFrame;

    /// <summary>The material drawn: this renderer's own, else the shared one, else white.</summary>
    internal Material DrawnMaterial => _material ?? _sharedMaterial ?? Material.Default;

    /// <summary>The box around what is drawn, in world space; false when there is nothing to draw.</summary>
    public abstract bool TryGetBounds(out Bounds bounds);

    /// <summary>Whether what is drawn meets <paramref name="view"/>: its bounds do.</summary>
    internal virtual bool InView(in Frustum view) => TryGetBounds(out var bounds) && view.Intersects(bounds);

    /// <summary>Adds this frame's draws to the queue; called on the drawing thread for visible renderers only.</summary>
    internal abstract void Collect(RenderQueue queue, in ViewInfo view);

    /// <summary>The one mesh of its own this renderer draws, made ready to be drawn; null when it draws nothing or many.</summary>
    internal virtual Mesh? PrepareDrawnMesh() => null;

    /// <summary>The pass of an ordinary surface with <paramref name="material"/>.</summary>
    internal RenderPass PassOf(Material material) => material.Blend == MaterialBlend.Additive ? RenderPass.Additive
        : CastShadows ? RenderPass.Opaque : RenderPass.OpaqueNoShadow;
}
