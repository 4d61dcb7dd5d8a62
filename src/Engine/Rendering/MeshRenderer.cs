namespace Kiln.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object, placed by the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The mesh drawn, or null without a filter or mesh.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter is null || _filter.IsBeingDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter?.Mesh;
        }
    }

    public override bool TryGetBounds(out Bounds bounds)
    {
        var mesh = Mesh;
        if (mesh == null || mesh.TriangleCount == 0)
        {
            bounds = default;
            return false;
        }
        bounds = mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        return true;
    }

    /// <summary>
    /// As its bounds say; a mesh whose build waits (<see cref="Mesh.BuildWhenRead"/>) and whose reach lies
    /// outside the view is out of it without being built, since what it will build lies inside that reach.
    /// </summary>
    internal override bool InView(in Frustum view)
    {
        var mesh = Mesh;
        if (mesh != null && mesh.TryGetPendingReach(out var reach) && !view.Intersects(reach.Transformed(Transform.LocalToWorldMatrix)))
            return false;
        return base.InView(view);
    }

    internal override Mesh? PrepareDrawnMesh() => Mesh;

    internal override void Collect(RenderQueue queue, in ViewInfo view)
    {
        var mesh = Mesh;
        if (mesh == null || mesh.TriangleCount == 0) return;
        var m = DrawnMaterial;
        queue.Add(mesh, Transform.LocalToWorldMatrix, m.Color, m.ActiveEmission, PassOf(m));
    }
}
