using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kiln.Physics;

/// <summary>
/// The convex hulls of convex mesh colliders, one per distinct set of vertices, with the shapes
/// placed around them kept for reuse. Pieces of broken blocks all share one mesh: each gets the one
/// hull, read only by the library, inside a placed shape of its own, and a piece that leaves the
/// world hands its placed shape back for the next piece. A hull is found by its vertices' values,
/// so copies of a mesh, and vertices changed in place, find the right one.
/// <para>
/// At most <see cref="MaximumMeshes"/> hulls are kept; when a new one would pass that, hulls no
/// collider uses are let go, and a hull that still finds no room is not kept (its shapes are made and
/// let go as before).
/// </para>
/// </summary>
internal sealed class HullCache
{
    /// <summary>The most distinct hulls kept at once.</summary>
    public const int MaximumMeshes = 32;

    /// <summary>Placed shapes made for a kept hull when it is first used.</summary>
    public const int FirstSpares = 64;

    /// <summary>One hull: its vertices, the library's shape of them (none for a flat set) and the spare placed shapes.</summary>
    internal sealed class Hull
    {
        public readonly ulong Key;
        public readonly Vector3[] Vertices;
        public readonly PointCloudShape? Shape;
        public readonly Stack<ColliderShape> Spares = new();

        /// <summary>Placed shapes of this hull in the world now.</summary>
        public int InUse;

        /// <summary>Whether the cache keeps the hull (and so its spares).</summary>
        public bool Kept;

        public Hull(ulong key, Vector3[] vertices)
        {
            Key = key;
            Vertices = (Vector3[])vertices.Clone();
            var points = new JVector[vertices.Length];
            for (int i = 0; i < points.Length; i++) points[i] = vertices[i];
            try
            {
                Shape = new PointCloudShape(points);
            }
            catch (InvalidOperationException)
            {
                // A flat or degenerate point set: the collider makes its own stand-in.
                Shape = null;
            }
        }

        public bool Holds(Vector3[] vertices)
        {
            if (vertices.Length != Vertices.Length) return false;
            for (int i = 0; i < vertices.Length; i++)
                if (!SameBits(vertices[i], Vertices[i])) return false;
            return true;
        }
    }

    private readonly Dictionary<ulong, Hull> _hulls = new(MaximumMeshes);
    private readonly List<ulong> _unused = new(MaximumMeshes);

    /// <summary>Hulls kept now.</summary>
    public int Count => _hulls.Count;

    /// <summary>
    /// A placed shape of the hull of <paramref name="vertices"/> for <paramref name="collider"/>,
    /// its offset and rotation in the collider's space given; null when the vertices span no volume
    /// (or, rarely, another set of vertices holds the hull's place), and the collider makes its own.
    /// </summary>
    public ColliderShape? Take(Collider collider, Vector3[] vertices, Vector3 offset, Quaternion rotation)
    {
        if (vertices.Length == 0) return null;
        ulong key = KeyOf(vertices);
        if (_hulls.TryGetValue(key, out var hull))
        {
            if (!hull.Holds(vertices)) return null;
        }
        else
        {
            hull = new Hull(key, vertices);
            if (_hulls.Count >= MaximumMeshes) DropUnused();
            if (_hulls.Count < MaximumMeshes)
            {
                _hulls.Add(key, hull);
                hull.Kept = true;
            }
        }
        if (hull.Shape == null) return null;
        if (hull.InUse == 0 && hull.Spares.Count == 0 && hull.Kept)
        {
            // A hull's first use: pieces come in numbers (a block breaks into several), and more
            // blocks break while the first ones' pieces still fall.
            for (int i = 0; i < FirstSpares; i++) hull.Spares.Push(new ColliderShape(null!, hull.Shape, Vector3.Zero, Quaternion.Identity) { Source = hull });
        }
        hull.InUse++;
        if (hull.Spares.TryPop(out var shape))
        {
            shape.Reuse(collider, offset, rotation);
            return shape;
        }
        return new ColliderShape(collider, hull.Shape, offset, rotation) { Source = hull };
    }

    /// <summary>A shape that left the world; one of a kept hull waits for the next collider of that hull.</summary>
    public void Return(ColliderShape shape)
    {
        if (shape.Source is not { } hull) return;
        hull.InUse--;
        if (hull.Kept) hull.Spares.Push(shape);
    }

    private void DropUnused()
    {
        _unused.Clear();
        foreach (var (key, hull) in _hulls)
            if (hull.InUse == 0) _unused.Add(key);
        foreach (ulong key in _unused)
        {
            _hulls[key].Kept = false;
            _hulls.Remove(key);
        }
        _unused.Clear();
    }

    private static ulong KeyOf(Vector3[] vertices)
    {
        ulong h = 14695981039346656037UL ^ (ulong)vertices.Length;
        foreach (var v in vertices)
        {
            h = (h ^ BitConverter.SingleToUInt32Bits(v.X)) * 1099511628211UL;
            h = (h ^ BitConverter.SingleToUInt32Bits(v.Y)) * 1099511628211UL;
            h = (h ^ BitConverter.SingleToUInt32Bits(v.Z)) * 1099511628211UL;
        }
        return h;
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToUInt32Bits(a.X) == BitConverter.SingleToUInt32Bits(b.X) &&
        BitConverter.SingleToUInt32Bits(a.Y) == BitConverter.SingleToUInt32Bits(b.Y) &&
        BitConverter.SingleToUInt32Bits(a.Z) == BitConverter.SingleToUInt32Bits(b.Z);
}
