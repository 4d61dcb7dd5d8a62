using System.Numerics;
using System.Runtime.InteropServices;

namespace Kiln.Rendering.Backend;

/// <summary>One vertex of the merged geometry, already in world space, with its copy's colour and emission.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct MergedVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Color;
    public Vector4 Emission;

    public const int Size = 56;
}

/// <summary>A run of merged vertices drawn with one call: its first vertex and its indices, counted from that vertex.</summary>
internal readonly record struct MergedChunk(int FirstVertex, int VertexCount, int FirstIndex, int IndexCount);

/// <summary>
/// The copies of small meshes of one frame, moved into world space on the CPU and joined into a few
/// large vertex runs per pass, each drawn with one call.
/// <para>
/// Software OpenGL pays a fixed price for every instance of an instanced draw, however few its
/// vertices: hundreds of blocks, guns and tracers of a dozen triangles each cost more in that price
/// than in their vertices. Joined, they cost only their vertices. A vertex comes out as the instanced
/// shader computes it: position by the model matrix, normal by the matrix's cofactors (turned outward
/// for mirrored copies), vertex colour (in 8-bit steps, as the GPU copy of a mesh stores it) times the
/// copy's colour, and the copy's emission.
/// </para>
/// </summary>
internal sealed class MergedGeometry
{
    /// <summary>Meshes of at most this many vertices are merged; larger ones keep their instanced draw.</summary>
    public const int MeshVertexLimit = 1024;

    /// <summary>The most vertices one run holds, so that 16-bit indices reach them all.</summary>
    public const int ChunkVertexLimit = ushort.MaxValue;

    private readonly List<MergedChunk>[] _chunks = [[], [], []];
    private readonly int[] _copies = new int[3];
    private MergedVertex[] _vertices = new MergedVertex[4096];
    private ushort[] _indices = new ushort[8192];
    private int _pass = -1, _chunkVertex, _chunkIndex;

    /// <summary>The merged vertices of the frame, all passes; the first <see cref="VertexCount"/> are used.</summary>
    public ReadOnlySpan<MergedVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    /// <summary>The indices of the frame, each counted from the first vertex of its run.</summary>
    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, IndexCount);

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>Copies merged this frame.</summary>
    public int InstanceCount { get; private set; }

    /// <summary>
    /// Whether copies of <paramref name="mesh"/> are merged instead of drawn instanced: small meshes that
    /// do not change from frame to frame. Dynamic meshes keep their GPU copy, refilled in place.
    /// </summary>
    public static bool Merges(Mesh mesh) => !mesh.IsDynamic && mesh.VertexCount <= MeshVertexLimit && mesh.TriangleCount > 0;

    /// <summary>Copies merged into <paramref name="pass"/> this frame.</summary>
    public int Copies(RenderPass pass) => _copies[(int)pass];

    /// <summary>The runs of <paramref name="pass"/>, in drawing order.</summary>
    public List<MergedChunk> Chunks(RenderPass pass) => _chunks[(int)pass];

    /// <summary>Empties the geometry for a new frame.</summary>
    public void Begin()
    {
        foreach (var list in _chunks) list.Clear();
        Array.Clear(_copies);
        VertexCount = IndexCount = InstanceCount = 0;
        _pass = -1;
    }

    /// <summary>Adds the copies of <paramref name="mesh"/> (one per entry of <paramref name="copies"/>) to <paramref name="pass"/>.</summary>
    /// <remarks>Passes are filled one after another: adding to an earlier pass again starts a new run there.</remarks>
    public void Add(RenderPass pass, Mesh mesh, ReadOnlySpan<InstanceData> copies)
    {
        int n = mesh.VertexCount;
        var tri = mesh.IndexSpan;
        if (n == 0 || tri.Length == 0 || copies.Length == 0) return;
        if (n > ChunkVertexLimit) throw new ArgumentException("The mesh is too large to merge.", nameof(mesh));
        if ((int)pass != _pass)
        {
            Close();
            _pass = (int)pass;
        }
        var v = mesh.VertexSpan;
        var nrm = mesh.NormalSpan;
        ReadOnlySpan<Color> col = mesh.Colors;
        bool hasNormals = nrm.Length == n, hasColors = col.Length == n;
        for (int c = 0; c < copies.Length; c++)
        {
            if (VertexCount - _chunkVertex + n > ChunkVertexLimit) Close();
            Reserve(n, tri.Length);
            ref readonly var copy = ref copies[c];
            var m = copy.Model;
            var r0 = new Vector3(m.M11, m.M12, m.M13);
            var r1 = new Vector3(m.M21, m.M22, m.M23);
            var r2 = new Vector3(m.M31, m.M32, m.M33);
            var c0 = Vector3.Cross(r1, r2);
            var c1 = Vector3.Cross(r2, r0);
            var c2 = Vector3.Cross(r0, r1);
            if (Vector3.Dot(r0, c0) < 0f)
            {
                c0 = -c0;
                c1 = -c1;
                c2 = -c2;
            }
            int start = VertexCount;
            var output = _vertices.AsSpan(start, n);
            for (int k = 0; k < n; k++)
            {
                ref var o = ref output[k];
                o.Position = Vector3.Transform(v[k], m);
                if (hasNormals)
                {
                    var q = nrm[k];
                    o.Normal = q.X * c0 + q.Y * c1 + q.Z * c2;
                }
                else o.Normal = Vector3.Zero;
                o.Color = hasColors ? Quantised(col[k]) * copy.Color : copy.Color;
                o.Emission = copy.Emission;
            }
            int rebase = start - _chunkVertex;
            var indices = _indices.AsSpan(IndexCount, tri.Length);
            for (int k = 0; k < tri.Length; k++) indices[k] = (ushort)(tri[k] + rebase);
            VertexCount += n;
            IndexCount += tri.Length;
            InstanceCount++;
            _copies[(int)pass]++;
        }
    }

    /// <summary>Ends the frame's last run.</summary>
    public void End() => Close();

    private void Close()
    {
        if (_pass >= 0 && IndexCount > _chunkIndex)
            _chunks[_pass].Add(new MergedChunk(_chunkVertex, VertexCount - _chunkVertex, _chunkIndex, IndexCount - _chunkIndex));
        _chunkVertex = VertexCount;
        _chunkIndex = IndexCount;
    }

    private void Reserve(int vertices, int indices)
    {
        if (VertexCount + vertices > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + vertices));
        if (IndexCount + indices > _indices.Length)
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + indices));
    }

    /// <summary>A vertex colour as the GPU copy of a mesh holds it: each channel clamped and rounded to 8 bits.</summary>
    private static Vector4 Quantised(Color c) => new(Step(c.R), Step(c.G), Step(c.B), Step(c.A));

    private static float Step(float v) => (int)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f) / 255f;
}
