using System.Numerics;
using Kiln;
using Kiln.Rendering;

/// <summary>
/// A muzzle flash: a glowing star that always faces the camera, centred on the object. Each time the
/// object is shown the star gets another turn and a slightly different size, so rapid shots flicker.
/// </summary>
public sealed class MuzzleFlash : EffectRenderer
{
    /// <summary>Diameter in world units.</summary>
    public float Size = 0.6f;

    /// <summary>The glow of the outer star; a smaller white-hot core is drawn inside it.</summary>
    public Color Color = new(1f, 0.72f, 0.25f);

    private int _shows;

    protected override void OnEnabled() => _shows++;

    public override bool TryGetBounds(out Bounds bounds)
    {
        bounds = new Bounds(Transform.Position, new Vector3(Size * 1.2f));
        return true;
    }

    protected override void Draw(in EffectDraw draw)
    {
        int seed = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
        float roll = EffectMeshes.Hash01(seed, _shows) * MathF.Tau;
        float size = Size * (0.85f + 0.3f * EffectMeshes.Hash01(_shows, seed));
        var facing = Matrix4x4.CreateFromQuaternion(draw.CameraRotation);
        var spin = Matrix4x4.CreateRotationZ(roll);
        var at = Matrix4x4.CreateTranslation(Transform.Position);
        var star = EffectMeshes.Star;
        draw.Glow(star, Matrix4x4.CreateScale(size) * spin * facing * at, Color);
        var core = Matrix4x4.CreateScale(size * 0.45f) * Matrix4x4.CreateRotationZ(-roll * 1.7f) * facing * at;
        draw.Glow(star, core, Color.White);
    }
}
