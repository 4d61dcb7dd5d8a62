using Kiln;
using Kiln.Rendering;

/// <summary>
/// The look of a shot: the tracer runs from the muzzle to the hit point when the shot met
/// something, else over the shot's full reach, and restarts its fade with every new shot.
/// </summary>
public sealed class ShotTrail : Component
{
    private Tracer? _tracer;
    private Bullet? _bullet;
    private int _shown;

    protected override void OnStart()
    {
        _tracer = GetComponent<Tracer>();
        _bullet = GetComponent<Bullet>();
    }

    protected override void LateTick()
    {
        if (_tracer == null || _bullet == null || _shown == _bullet.shots) return;
        // A new shot has been taken since the last frame.
        _shown = _bullet.shots;
        var hit = _bullet.hitParticle;
        var end = hit.ActiveSelf ? hit.Transform.Position : Transform.Position + Transform.Right * (Bullet.Range + 0.1f);
        _tracer.SetEndPoint(end);
    }
}
