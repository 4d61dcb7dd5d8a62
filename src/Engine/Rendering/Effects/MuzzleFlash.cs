using System.Numerics;

namespace Kiln.Rendering;

/// <summary>
/// A muzzle flash: a glowing star that always faces the camera, centred on the object. Each time the
/// object is shown the star gets another turn and a slightly different size, so rapid shots flicker.
/// </summary>
public sealed class MuzzleFlash : Renderer
{
    /// <summary>Diameter in world units.</summary>
    public float Size = 0.6f;

    /// <summary>The glow of the outer star; a smaller white-hot core is drawn inside it.</summary>
    public Color Color = new(1f, 0.72f, 0.25f);

    private int _shows;

    public MuzzleFlash() => CastShadows = false;

    protected internal override void OnEnabled() => _shows++;

    public override bool TryGetBounds(out Bounds bounds)
    {
        bounds = new Bounds(Transform.Position, new Vector3(Size * 1.2f));
        return true;
    }

    internal override void Collect(RenderQueue queue, in ViewInfo view)
    {
        int seed = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
        float roll = EffectMeshes.Hash01(seed, _shows) * MathF.Tau;
        float size = Size * (0.85f + 0.3f * EffectMeshes.Hash01(_shows, seed));
        var facing = Matrix4x4.CreateFromQuaternion(view.Rotation);
        var spin = Matrix4x4.CreateRotationZ(roll);
        var at = Matrix4x4.CreateTranslation(Transform.Position);
        var star = EffectMeshes.Star;
        queue.Add(star, Matrix4x4.CreateScale(size) * spin * facing * at, Color.Black, Color, RenderPass.Additive);
        var core = Matrix4x4.CreateScale(size * 0.45f) * Matrix4x4.CreateRotationZ(-roll * 1.7f) * facing * at;
        queue.Add(star, core, Color.Black, Color.White, RenderPass.Additive);
    }
}
