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
/// (instancing). Batches and their instance arrays are reused from frame to frame.
/// </summary>
internal sealed class RenderQueue
{
    /// <summary>A mesh's batch index per pass, valid while its stamp matches the queue's frame.</summary>
    internal struct Slots
    {
        public int Opaque, OpaqueNoShadow, Additive;

        public static ref int Of(ref Slots slots, RenderPass pass)
        {
            if (pass == RenderPass.Opaque) return ref slots.Opaque;
            if (pass == RenderPass.OpaqueNoShadow) return ref slots.OpaqueNoShadow;
            return ref slots.Additive;
        }
    }

    // Stamps are unique across queues, so that a mesh shared by two engines in turn never reads a stale slot.
    private static int _lastStamp;

    private readonly List<RenderBatch>[] _passes = [[], [], []];
    private readonly Stack<RenderBatch> _pool = new();
    private int _stamp = -1;

    public int InstanceCount { get; private set; }

    public int BatchCount => _passes[0].Count + _passes[1].Count + _passes[2].Count;

    public List<RenderBatch> Batches(RenderPass pass) => _passes[(int)pass];

    /// <summary>Empties the queue for a new frame.</summary>
    public void Begin()
    {
        _stamp = ++_lastStamp;
        foreach (var list in _passes)
        {
            foreach (var b in list)
            {
                b.Count = 0;
                b.Mesh = null!;
                _pool.Push(b);
            }
            list.Clear();
        }
        InstanceCount = 0;
    }

    public void Add(Mesh mesh, in Matrix4x4 model, Color color, Color emission, RenderPass pass)
    {
        if (mesh.queueStamp != _stamp)
        {
            mesh.queueStamp = _stamp;
            mesh.queueSlots = new Slots { Opaque = -1, OpaqueNoShadow = -1, Additive = -1 };
        }
        ref int slot = ref Slots.Of(ref mesh.queueSlots, pass);
        var list = _passes[(int)pass];
        if (slot < 0)
        {
            slot = list.Count;
            var batch = _pool.Count > 0 ? _pool.Pop() : new RenderBatch();
            batch.Mesh = mesh;
            batch.Pass = pass;
            list.Add(batch);
        }
        list[slot].Add(new InstanceData
        {
            Model = model,
            Color = color.ToVector4(),
            Emission = emission.ToVector4(),
        });
        InstanceCount++;
    }
}
