/*
 * Gives the physics tests a running engine without a window, builders for simple bodies, and a
 * recorder of callbacks. A test creates a scene, adds objects, calls Steps to advance time and
 * disposes the scene at the end. Box and Sphere make static colliders; Floor and Ball build on
 * them, and Ball adds the rigid body that makes its sphere dynamic. ContactRecorder is added to an
 * object as a component and gathers what it hears for later assertions.
 */
using System.Numerics;
using Kiln.Hosting;
using Kiln.Physics;

namespace Kiln.Tests.Physics;

/// <summary>A headless engine whose every frame runs exactly one fixed step, with scene builders.</summary>
internal sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// A frame time equal to the fixed step is what makes one frame run one step; with another
    /// value, step counts in the tests would no longer match the time simulated.
    /// </summary>
    public readonly HeadlessHost Host = new(Core.EngineTest.Screen) { FrameTime = Time.FixedDeltaTime };

    public PhysicsSystem System => Host.Engine.GetSystem<PhysicsSystem>()!;

    /// <summary>Runs <paramref name="count"/> fixed steps (one frame each).</summary>
    public void Steps(int count = 1) => Host.Step(count);

    /// <summary>A static 40 × 1 × 40 box whose top face is at <paramref name="top"/>.</summary>
    public SceneObject Floor(float top = 0f, int layer = 0)
    {
        // The box is one unit high, so its centre lies half a unit below the requested top: top 0
        // gives a centre at y = -0.5 and an underside at -1.
        var o = Box("Floor", new Vector3(0, top - 0.5f, 0), new Vector3(40, 1, 40));
        o.Layer = layer;
        return o;
    }

    public SceneObject Box(string name, Vector3 position, Vector3 size, Transform? parent = null, bool trigger = false)
    {
        var o = new SceneObject(name, parent);
        // Set after the parent is attached and through the world position, so callers pass world
        // coordinates even for a child.
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }

    public SceneObject Sphere(string name, Vector3 position, float radius = 0.5f, Transform? parent = null, bool trigger = false)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        var sphere = o.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        return o;
    }

    /// <summary>A dynamic unit sphere (or the given radius) at <paramref name="position"/>.</summary>
    public Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, float mass = 1f, bool gravity = true)
    {
        // The component is returned rather than the object, so callers can set forces and
        // constraints directly and reach the object through SceneObject.
        var rb = Sphere(name, position, radius).AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        return rb;
    }

    public void Dispose() => Host.Dispose();

    /// <summary>The eight corners of an axis-aligned cube of edge <paramref name="size"/> centred on <paramref name="center"/>, as a render mesh of 24 vertices.</summary>
    public static (Vector3[] Vertices, int[] Triangles) CubeMesh(Vector3 center, float size = 1f)
    {
        float h = size / 2f;
        // In each row U × V = N, for example Y × Z = X. The corners below therefore run
        // counter-clockwise as seen from outside; swapping U and V in a row would turn that face
        // inwards.
        var faces = new (Vector3 N, Vector3 U, Vector3 V)[]
        {
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        };
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var (n, u, v) in faces)
        {
            // Faces share no vertices, so the indices of a face start at the current count: 0, 4,
            // 8 and so on up to 20.
            int start = vertices.Count;
            vertices.Add(center + (n - u - v) * h);
            vertices.Add(center + (n + u - v) * h);
            vertices.Add(center + (n + u + v) * h);
            vertices.Add(center + (n - u + v) * h);
            // Two triangles split the quad along the diagonal from its first to its third corner,
            // giving 36 indices in all.
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        return (vertices.ToArray(), triangles.ToArray());
    }
}

/// <summary>Writes down every physics callback its object receives.</summary>
internal sealed class ContactRecorder : Component
{
    public readonly List<string> Events = [];
    public readonly List<Vector3> EnterNormals = [];
    public readonly List<Vector3> EnterRelativeVelocities = [];
    public readonly List<float> Breaks = [];

    /// <summary>
    /// Matches by prefix: "CollisionEnter" counts contacts with anything, while "CollisionEnter
    /// Ball1" would also count Ball10.
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("TriggerEnter " + other.Name);
    protected internal override void OnTriggerStay(Collider other) => Events.Add("TriggerStay " + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Events.Add("TriggerExit " + other.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Events.Add("CollisionEnter " + collision.Collider.Name);
        // Normals are added per contact point but the relative velocity once per collision, so the
        // indices of the two lists need not correspond.
        foreach (var c in collision.Contacts) EnterNormals.Add(c.Normal);
        EnterRelativeVelocities.Add(collision.RelativeVelocity);
    }

    protected internal override void OnCollisionStay(Collision collision) => Events.Add("CollisionStay " + collision.Collider.Name);
    protected internal override void OnCollisionExit(Collision collision) => Events.Add("CollisionExit " + collision.Collider.Name);
    protected internal override void OnJointBreak(float breakForce) => Breaks.Add(breakForce);
}
