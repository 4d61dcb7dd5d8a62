using System.Numerics;
using Kiln;
using Kiln.Hosting;
using Kiln.Physics;

/// <summary>A headless engine whose every frame is exactly one fixed physics step.</summary>
internal sealed class PhysicsHost : IDisposable
{
    public readonly HeadlessHost Host = new(GameBoot.ReferenceScreen) { FrameTime = Time.FixedDeltaTime };

    public void Steps(int count = 1) => Host.Step(count);

    public void Dispose() => Host.Dispose();

    /// <summary>A dynamic sphere without gravity carrying a <see cref="PidController"/>.</summary>
    public static PidController Follower(Vector3 position, float radius = 0.25f, float mass = 1f)
    {
        var o = new SceneObject("Gun");
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = false;
        return o.AddComponent<PidController>();
    }
}
