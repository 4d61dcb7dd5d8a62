namespace Kiln.Rendering.Backend;

/// <summary>
/// The GPU copy of one <see cref="Mesh"/>: a vertex array with position, normal and colour buffers and,
/// for meshes of up to 65,535 vertices, a 16-bit index buffer (larger ones are drawn unindexed, three
/// vertices per triangle). The per-instance attributes point into the backend's shared instance buffer.
/// The mesh is held weakly: once it is collected, the backend frees this copy on the drawing thread.
/// </summary>
internal sealed class GpuMesh(Mesh owner, bool indexed, int vertexCapacity, int indexCapacity)
{
    public readonly WeakReference<Mesh> Owner = new(owner);
    public readonly bool Indexed = indexed;
    public readonly int VertexCapacity = vertexCapacity;
    public readonly int IndexCapacity = indexCapacity;
    public uint Vao, Positions, Normals, Colors, Elements;

    /// <summary>Indices (indexed) or vertices (unindexed) drawn.</summary>
    public int DrawCount;

    /// <summary>The <see cref="Mesh.version"/> last uploaded.</summary>
    public int Version;

    public bool Freed;
}
