using System.Numerics;
using Kiln.Rendering;

namespace Kiln.CameraRig;

/// <summary>
/// Drives <see cref="Camera.Main"/> from the virtual cameras, once per frame after the late ticks
/// (so it sees where the frame's logic left every target), in this order:
/// <list type="number">
/// <item>every live <see cref="TargetGroup"/> moves its transform to its weighted centre;</item>
/// <item>every live <see cref="VirtualCamera"/> moves towards its goal pose by the frame's scaled time;</item>
/// <item>the live virtual camera of highest priority (on a tie, the one enabled last) gives the main
/// camera its pose and field of view, with its own noise and the impulses of the moment added.</item>
/// </list>
/// With no live virtual camera or no main camera, nothing is moved. Steady frames allocate nothing.
/// </summary>
public sealed class CameraRigSystem : EngineSystem
{
    /// <summary>At most this many impulses play at once; a new one beyond that replaces the oldest.</summary>
    public const int MaximumImpulses = 16;

    private readonly List<VirtualCamera> _cameras = [];
    private readonly List<TargetGroup> _groups = [];
    private readonly Impulse[] _impulses = new Impulse[MaximumImpulses];
    private int _impulseCount;
    private double _time;

    private struct Impulse
    {
        public Vector3 Velocity;
        public float Duration, Frequency, Age;
    }

    /// <summary>The virtual camera that drove the main camera in the last frame, or null.</summary>
    public VirtualCamera? ActiveCamera { get; private set; }

    /// <summary>The sum of the impulses' displacements in the last frame, in world units.</summary>
    public Vector3 ImpulseOffset { get; private set; }

    /// <summary>Scaled seconds the rig has run: the time axis of the virtual cameras' noise.</summary>
    public float RigTime => (float)_time;

    protected internal override bool Notices(Type componentType) =>
        typeof(VirtualCamera).IsAssignableFrom(componentType) || typeof(TargetGroup).IsAssignableFrom(componentType);

    protected internal override void ComponentEnabled(Component component)
    {
        switch (component)
        {
            case VirtualCamera camera:
                camera.Snap();
                _cameras.Add(camera);
                break;
            case TargetGroup group:
                _groups.Add(group);
                break;
        }
    }

    protected internal override void ComponentDisabled(Component component)
    {
        switch (component)
        {
            case VirtualCamera camera:
                _cameras.Remove(camera);
                if (ReferenceEquals(ActiveCamera, camera)) ActiveCamera = null;
                break;
            case TargetGroup group:
                _groups.Remove(group);
                break;
        }
    }

    protected internal override void AfterLateTicks()
    {
        float dt = Time.DeltaTime;
        _time += dt;

        for (int i = 0; i < _groups.Count; i++) _groups[i].UpdateTransform();

        VirtualCamera? best = null;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            if (!camera.IsLive) continue;
            camera.UpdateState(dt);
            if (best == null || camera.Priority >= best.Priority) best = camera;
        }
        ActiveCamera = best;

        ImpulseOffset = AdvanceImpulses(dt);

        var main = Camera.Main;
        if (best == null || main == null) return;

        var t = best.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        if (best.Noise != null)
        {
            best.Noise.GetSignal((float)(_time * best.NoiseFrequency), out var p, out var r);
            position += Vector3.Transform(p * best.NoiseAmplitude, rotation);
            rotation = Quaternion.Normalize(rotation * Rotations.FromEuler(r * best.NoiseAmplitude));
        }
        position += ImpulseOffset;
        main.Transform.SetPositionAndRotation(position, rotation);
        main.FieldOfView = best.FieldOfView;
    }

    /// <summary>Starts an impulse; see <see cref="ImpulseSource.GenerateImpulse(Vector3)"/>.</summary>
    internal void AddImpulse(Vector3 velocity, float duration, float frequency)
    {
        if (!(duration > 0f) || !float.IsFinite(duration) || !float.IsFinite(frequency)) return;
        if (!float.IsFinite(velocity.X + velocity.Y + velocity.Z) || velocity == Vector3.Zero) return;
        int slot = _impulseCount;
        if (_impulseCount == MaximumImpulses)
        {
            slot = 0;
            for (int i = 1; i < _impulseCount; i++)
                if (_impulses[i].Age > _impulses[slot].Age) slot = i;
        }
        else
        {
            _impulseCount++;
        }
        _impulses[slot] = new Impulse { Velocity = velocity, Duration = duration, Frequency = frequency, Age = 0f };
    }

    /// <summary>
    /// Ages the impulses by <paramref name="dt"/> and returns their summed displacement: each is
    /// velocity · sin(2π · frequency · age) · (1 − age / duration)², so it starts and ends at rest.
    /// </summary>
    private Vector3 AdvanceImpulses(float dt)
    {
        var sum = Vector3.Zero;
        int i = 0;
        while (i < _impulseCount)
        {
            ref var impulse = ref _impulses[i];
            impulse.Age += dt;
            if (impulse.Age >= impulse.Duration)
            {
                _impulses[i] = _impulses[--_impulseCount];
                continue;
            }
            float left = 1f - impulse.Age / impulse.Duration;
            sum += impulse.Velocity * (MathF.Sin(2f * MathF.PI * impulse.Frequency * impulse.Age) * left * left);
            i++;
        }
        return sum;
    }
}
