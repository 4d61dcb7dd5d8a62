using System.Numerics;
using System.Runtime.InteropServices;

namespace Kiln.Rendering;

/// <summary>What one drawn copy of a mesh needs: its model matrix (row-vector order), colour and emission.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public Matrix4x4 Model;
    public Vector4 Color;
    public Vector4 Emission;

    public const int Size = 96;
}

/// <summary>The passes of the 3D scene, in drawing order.</summary>
internal enum RenderPass
{
    /// <summary>Opaque surfaces that cast shadows.</summary>
    Opaque,

    /// <summary>Opaque surfaces that cast none.</summary>
    OpaqueNoShadow,

    /// <summary>Additive surfaces, drawn last without depth writes.</summary>
    Additive,
}

/// <summary>Every copy of one mesh drawn in one pass this frame: one instanced draw.</summary>
internal sealed class RenderBatch
{
    public Mesh Mesh = null!;
    public RenderPass Pass;
    public InstanceData[] Instances = new InstanceData[8];
    public int Count;

    /// <summary>Index of the first instance in the backend's per-frame instance buffer.</summary>
    public int BufferStart;

    public void Add(in InstanceData data)
    {
        if (Count == Instances.Length) Array.Resize(ref Instances, Instances.Length * 2);
        Instances[Count++] = data;
    }
}

/// <summary>
/// The draws of one frame, grouped so that every mesh is drawn once per pass with all its copies
/// (instancing). Each mesh keeps its batches, and so their instance arrays, from frame to frame: a
/// steady scene allocates nothing.
/// </summary>
internal sealed class RenderQueue
{
    // Stamps are unique across queues, so that a mesh shared by two engines in turn never reads a stale mark.
    private static int _lastStamp;

    private readonly List<RenderBatch>[] _passes = [[], [], []];
    private int _stamp = -1;

    public int InstanceCount { get; private set; }

    public int BatchCount => _passes[0].Count + _passes[1].Count + _passes[2].Count;

    public List<RenderBatch> Batches(RenderPass pass) => _passes[(int)pass];

    /// <summary>Empties the queue for a new frame.</summary>
    public void Begin()
    {
        _stamp = ++_lastStamp;
        foreach (var list in _passes) list.Clear();
        InstanceCount = 0;
    }

    /// <summary>The batch that gathers <paramref name="mesh"/>'s copies in <paramref name="pass"/>, made on first use and kept by the mesh.</summary>
    public static RenderBatch PrepareBatch(Mesh mesh, RenderPass pass) =>
        mesh.batches[(int)pass] ??= new RenderBatch { Mesh = mesh, Pass = pass };

    public void Add(Mesh mesh, in Matrix4x4 model, Color color, Color emission, RenderPass pass)
    {
        if (mesh.queueStamp != _stamp)
        {
            mesh.queueStamp = _stamp;
            mesh.queuedPasses = 0;
        }
        int bit = 1 << (int)pass;
        var batch = PrepareBatch(mesh, pass);
        if ((mesh.queuedPasses & bit) == 0)
        {
            mesh.queuedPasses |= bit;
            batch.Count = 0;
            _passes[(int)pass].Add(batch);
        }
        batch.Add(new InstanceData
        {
            Model = model,
            Color = color.ToVector4(),
            Emission = emission.ToVector4(),
        });
        InstanceCount++;
    }
}
