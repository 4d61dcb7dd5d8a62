/*
 * Tests strip geometry and what an effect is given and queues when it draws itself. The nested
 * Glowing effect draws a star from the camera's rotation and a strip from the clock; its test
 * steps the host, collects the frame through Drawn and finds the two glows again by their mesh.
 * Glowing also asserts inside Draw, so a wrong camera position fails from within the drawing.
 */
using System.Numerics;
using Kiln.Rendering;

namespace Kiln.Tests.Rendering;

public class EffectTests : HeadlessTest
{
    private List<RenderBatch> Drawn()
    {
        Renderer.Collect(Renderer.Frame);
        return Renderer.Frame.Queue.Batches(RenderPass.Additive);
    }

    private int Instances() => Drawn().Sum(b => b.Count);

    [Theory]
    [InlineData(0f, 0f, 0f, 4f, 0f, 0f)]
    [InlineData(1f, 2f, 3f, 1f, 7f, 3f)]
    [InlineData(-2f, 0f, 5f, 3f, 1f, 9f)]
    public void AStripRunsBetweenItsEndsAndFacesTheEye(float ax, float ay, float az, float bx, float by, float bz)
    {
        Vector3 from = new(ax, ay, az), to = new(bx, by, bz), eye = new(0, 2, -10);
        Assert.True(EffectMeshes.StripMatrix(from, to, 0.1f, eye, out var m));
        VectorAssert.Near(from, Vector3.Transform(Vector3.Zero, m));
        VectorAssert.Near(to, Vector3.Transform(Vector3.UnitX, m));
        // Half a unit across the mesh becomes half of the width of 0.1.
        var side = Vector3.Transform(new Vector3(0, 0.5f, 0), m) - from;
        Assert.Equal(0.05f, side.Length(), 4);
        Assert.Equal(0f, Vector3.Dot(side, to - from), 4);
        Assert.Equal(0f, Vector3.Dot(side, eye - (from + to) * 0.5f), 3);
        Assert.False(EffectMeshes.StripMatrix(from, from, 0.1f, eye, out _));
    }

    /// <summary>Two glows: a star turned to face the camera and a strip that fades with the clock.</summary>
    private sealed class Glowing : EffectRenderer
    {
        public override bool TryGetBounds(out Bounds bounds)
        {
            bounds = new Bounds(Transform.Position, Vector3.One);
            return true;
        }

        protected override void Draw(in EffectDraw draw)
        {
            var at = Matrix4x4.CreateTranslation(Transform.Position);
            // Rotation comes before translation, so the star turns about its own centre and stays
            // at the effect's position.
            draw.Glow(EffectMeshes.Star, Matrix4x4.CreateFromQuaternion(draw.CameraRotation) * at, Color.Red);
            // The last argument arrives as the alpha of the instance's colour, which the test
            // compares with the clock.
            draw.Glow(EffectMeshes.Strip, at, Color.Blue, 1f - draw.Time);
            Assert.Equal(Camera.Main!.Transform.Position, draw.CameraPosition);
        }
    }

    [Fact]
    public void AnEffectGlowsAdditivelyWithoutShadowAndSeesTheCameraAndTheClock()
    {
        var camera = MainCamera(new Vector3(3, 2, -10));
        camera.Transform.LookAt(Vector3.Zero);
        var effect = new SceneObject("Glowing").AddComponent<Glowing>();
        Assert.False(effect.CastShadows);
        Host.RunSeconds(0.25f);

        var drawn = Drawn();
        Assert.Equal(2, drawn.Sum(b => b.Count));
        var star = drawn.Single(b => b.Mesh == EffectMeshes.Star).Instances[0];
        var strip = drawn.Single(b => b.Mesh == EffectMeshes.Strip).Instances[0];
        Assert.Equal(Color.Red.ToVector4(), star.Emission);
        // A glow carries its colour as emission and leaves the surface colour black.
        Assert.Equal(Color.Black.ToVector4(), star.Color);
        Assert.Equal(-1f, Vector3.Dot(Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, star.Model)), camera.Transform.Forward), 3);
        // Read from the clock itself, so the check does not rest on how 0.25 seconds divide into
        // steps.
        Assert.Equal(1f - Time.Elapsed, strip.Color.W, 5);
        Assert.Empty(Renderer.Frame.Queue.Batches(RenderPass.Opaque));
        Assert.Empty(Renderer.Frame.Queue.Batches(RenderPass.OpaqueNoShadow));
    }
}
