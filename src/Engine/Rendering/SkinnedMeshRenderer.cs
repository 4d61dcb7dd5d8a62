using System.Numerics;

namespace Kiln.Rendering;

/// <summary>
/// Draws a mesh bent by a skeleton. Each vertex follows up to four of <see cref="Bones"/> by its
/// <see cref="Mesh.BoneWeights"/>: its position in the mesh's space goes through the bone's bind pose
/// (<see cref="Mesh.BindPoses"/>) into the bone's space and from there through the bone's current
/// transform into the world. A vertex without weights, or one whose bone is missing, stays fixed to
/// this renderer's transform. The skinning runs on the CPU, once per drawn frame, into a dynamic mesh.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>The mesh in its bind pose, with bone weights and bind poses; shared with the template.</summary>
    public Mesh? Mesh;

    /// <summary>The bones, in the order of the mesh's bone indices and bind poses.</summary>
    public Transform?[] Bones = [];

    /// <summary>The bone that carries the bounds; the mesh's bounds follow it rigidly.</summary>
    public Transform? RootBone;

    /// <summary>Extra room around the mesh's bounds for limbs that swing out, as a fraction of its size.</summary>
    public float BoundsPadding = 0.3f;

    private Mesh? _skinned;
    private int _skinnedFrom = int.MinValue;
    private Matrix4x4[] _skin = [];

    public override bool TryGetBounds(out Bounds bounds)
    {
        var mesh = Mesh;
        if (mesh == null || mesh.TriangleCount == 0)
        {
            bounds = default;
            return false;
        }
        var frame = Transform.LocalToWorldMatrix;
        var root = RootBone;
        if (EngineObject.IsAlive(root))
        {
            int index = IndexOfBone(root);
            if (index >= 0 && index < mesh.BindPoses.Length) frame = mesh.BindPoses[index] * root.LocalToWorldMatrix;
        }
        bounds = mesh.Bounds.Transformed(frame);
        bounds.Extents *= 1f + BoundsPadding;
        return true;
    }

    /// <summary>Writes the current pose into <paramref name="target"/>, in this renderer's local space (vertices, normals, triangles, colours).</summary>
    public void BakeMesh(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var mesh = Mesh;
        if (mesh == null)
        {
            target.Clear();
            return;
        }
        CopyTopology(mesh, target);
        Skin(mesh, target, Transform.WorldToLocalMatrix);
    }

    internal override void Collect(RenderQueue queue, in ViewInfo view)
    {
        var skinned = PrepareDrawnMesh();
        if (skinned == null) return;
        Skin(Mesh!, skinned, Matrix4x4.Identity);
        var m = DrawnMaterial;
        queue.Add(skinned, Matrix4x4.Identity, m.Color, m.ActiveEmission, PassOf(m));
    }

    /// <summary>
    /// The renderer's own copy of the mesh, which the skinning writes into, made or brought up to the
    /// mesh's topology. A copy made anew is skinned at once, so that it holds the current pose and its
    /// arrays have their final size before it is first drawn.
    /// </summary>
    internal override Mesh? PrepareDrawnMesh()
    {
        var mesh = Mesh;
        if (mesh == null || mesh.TriangleCount == 0) return null;
        if (_skinned == null)
        {
            _skinned = new Mesh(mesh.Name + " (Skinned)");
            _skinned.MarkDynamic();
        }
        if (_skinnedFrom != mesh.version)
        {
            CopyTopology(mesh, _skinned);
            _skinnedFrom = mesh.version;
            Skin(mesh, _skinned, Matrix4x4.Identity);
        }
        return _skinned;
    }

    private static void CopyTopology(Mesh source, Mesh target)
    {
        if (target.VertexCount != source.VertexCount || target.TriangleCount != source.TriangleCount) target.Clear();
        target.SetVertices(source.Vertices);
        target.SetNormals(source.Normals.Length == source.VertexCount ? source.Normals : new Vector3[source.VertexCount]);
        target.Colors = source.Colors;
        target.SetTriangles(source.Triangles, 0, calculateBounds: false);
    }

    /// <summary>Skins <paramref name="source"/> into <paramref name="target"/> (same topology), then applies <paramref name="post"/> (world to the output space).</summary>
    private void Skin(Mesh source, Mesh target, in Matrix4x4 post)
    {
        var bones = Bones;
        if (_skin.Length != bones.Length) _skin = new Matrix4x4[bones.Length];
        var rigid = Transform.LocalToWorldMatrix * post;
        var bind = source.BindPoses;
        for (int b = 0; b < bones.Length; b++)
        {
            var bone = bones[b];
            _skin[b] = EngineObject.IsAlive(bone) && b < bind.Length ? bind[b] * bone.LocalToWorldMatrix * post : rigid;
        }

        var vin = source.Vertices;
        var nin = source.Normals;
        var weights = source.BoneWeights;
        var vout = target.Vertices;
        var nout = target.Normals;
        bool hasNormals = nin.Length == vin.Length;
        bool hasWeights = weights.Length == vin.Length;
        for (int i = 0; i < vin.Length; i++)
        {
            var m = hasWeights ? Blend(weights[i], rigid) : rigid;
            vout[i] = Vector3.Transform(vin[i], m);
            if (hasNormals)
            {
                var n = Vector3.TransformNormal(nin[i], m);
                float len = n.Length();
                nout[i] = len > 1e-20f ? n / len : Vector3.Zero;
            }
        }
        target.Vertices = vout;
        target.RecalculateBounds();
    }

    private Matrix4x4 Blend(in BoneWeight w, in Matrix4x4 rigid)
    {
        if (w.Weight0 >= 1f && w.Weight1 == 0f) return SkinOf(w.BoneIndex0, rigid);
        float sum = w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3;
        if (!(sum > 1e-6f)) return rigid;
        var m = SkinOf(w.BoneIndex0, rigid) * (w.Weight0 / sum);
        if (w.Weight1 != 0f) m += SkinOf(w.BoneIndex1, rigid) * (w.Weight1 / sum);
        if (w.Weight2 != 0f) m += SkinOf(w.BoneIndex2, rigid) * (w.Weight2 / sum);
        if (w.Weight3 != 0f) m += SkinOf(w.BoneIndex3, rigid) * (w.Weight3 / sum);
        return m;
    }

    private Matrix4x4 SkinOf(int bone, in Matrix4x4 rigid) => (uint)bone < (uint)_skin.Length ? _skin[bone] : rigid;

    private int IndexOfBone(Transform bone)
    {
        for (int i = 0; i < Bones.Length; i++)
            if (ReferenceEquals(Bones[i], bone)) return i;
        return -1;
    }
}
