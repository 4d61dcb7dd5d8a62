/*
 * Tests how a renderer shares a material until its own is asked for, and how colours and keywords
 * are stored by name. Reading Material gives the renderer a private copy, while SharedMaterial
 * keeps returning the common one; assigning SharedMaterial discards the copy. The drawing test
 * reads the opaque batch of a collected frame, to see that the copy is what gets drawn and that
 * emission counts with its keyword on.
 */
using Kiln.Rendering;

namespace Kiln.Tests.Rendering;

public class MaterialTests : HeadlessTest
{
    private static SceneObject Template(Material shared)
    {
        var t = SceneObject.Template("Block");
        t.AddComponent<MeshFilter>().Mesh = Primitives.Get(PrimitiveType.Cube);
        // Assigned through SharedMaterial, so that copies of the template refer to this same
        // material and have none of their own yet.
        t.AddComponent<MeshRenderer>().SharedMaterial = shared;
        return t;
    }

    [Fact]
    public void ChangingARenderersMaterialLeavesTheSharedOneAndOtherCopiesUntouched()
    {
        var shared = new Material(Color.Red) { Name = "Red" };
        var template = Template(shared);
        var a = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        var b = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.Same(shared, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);

        // The first read makes the copy; the later read below must return the same object, or
        // changes would be lost.
        var own = a.Material;
        own.EnableKeyword(ShaderKeyword.Emission);
        own.SetColor(ColorProperty.Emission, Color.White);
        own.Color = Color.Grey;

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Equal("Red (Instance)", own.Name);
        Assert.Same(shared, a.SharedMaterial);
        Assert.Equal(Color.Red, shared.Color);
        Assert.False(shared.IsKeywordEnabled(ShaderKeyword.Emission));
        Assert.Equal(Color.Black, shared.GetColor(ColorProperty.Emission));
        // Reading b's material makes a copy as well, taken from the shared one, so it shows
        // whether a's changes reached that.
        Assert.Equal(Color.Red, b.Material.Color);
        Assert.False(b.Material.IsKeywordEnabled(ShaderKeyword.Emission));
    }

    [Fact]
    public void TheOwnMaterialIsDrawnAndEmissionFollowsTheKeyword()
    {
        MainCamera(new(0, 0, -5));
        var shared = new Material(Color.Red);
        var r = SceneObject.Instantiate(Template(shared)).GetComponent<MeshRenderer>()!;
        Host.Step();

        InstanceData Drawn()
        {
            // No step is needed between a change and this: collecting reads the material as it now
            // is.
            Renderer.Collect(Renderer.Frame);
            return Assert.Single(Renderer.Frame.Queue.Batches(RenderPass.Opaque)).Instances[0];
        }

        Assert.Equal(Color.Red.ToVector4(), Drawn().Color);
        r.Material.SetColor(ColorProperty.Emission, Color.White);
        // The emission colour is set but its keyword is off, so black is drawn.
        Assert.Equal(Color.Black.ToVector4(), Drawn().Emission);
        r.Material.EnableKeyword(ShaderKeyword.Emission);
        Assert.Equal(Color.White.ToVector4(), Drawn().Emission);
        r.Material.DisableKeyword(ShaderKeyword.Emission);
        r.Material.Color = Color.Grey;
        Assert.Equal(Color.Black.ToVector4(), Drawn().Emission);
        Assert.Equal(Color.Grey.ToVector4(), Drawn().Color);
        Assert.Equal(Color.Red, shared.Color);
    }

    [Fact]
    public void SettingTheSharedMaterialDropsTheOwnCopy()
    {
        var r = new SceneObject("R").AddComponent<MeshRenderer>();
        var first = r.Material;
        Assert.Equal(Color.White, first.Color);
        var blue = new Material(Color.Blue);
        r.SharedMaterial = blue;
        // Checked before Material is read again, since that read makes a new copy.
        Assert.False(r.HasOwnMaterial);
        Assert.NotSame(first, r.Material);
        Assert.Equal(Color.Blue, r.Material.Color);
    }

    [Theory]
    [InlineData("_Color", true)]
    [InlineData("_EmissionColor", true)]
    [InlineData("_RimColor", false)]
    public void NamedColoursRoundTripByTheirTextOrAHandleMadeFromIt(string name, bool knownBeforeSet)
    {
        var m = new Material();
        var property = new ColorProperty(name);
        Assert.Equal(knownBeforeSet, m.HasColor(name));
        Assert.Equal(knownBeforeSet, m.HasColor(property));
        // A name not yet set reads as clear rather than failing.
        if (!knownBeforeSet) Assert.Equal(Color.Clear, m.GetColor(property));
        var c = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        m.SetColor(name, c);
        Assert.Equal(c, m.GetColor(property));
        // The copy constructor takes the named colours along.
        Assert.Equal(c, new Material(m).GetColor(name));
        var d = new Color(0.5f, 0.6f, 0.7f, 0.8f);
        m.SetColor(property, d);
        Assert.Equal(d, m.GetColor(name));
    }

    [Fact]
    public void TheMainAndEmissionHandlesAreTheColourProperties()
    {
        var m = new Material();
        m.SetColor(ColorProperty.Main, Color.Red);
        m.SetColor(ColorProperty.Emission, Color.Blue);
        m.EnableKeyword(new ShaderKeyword("_EMISSION"));

        Assert.Equal((Color.Red, Color.Blue, Color.Blue), (m.Color, m.EmissionColor, m.ActiveEmission));
        Assert.True(m.IsKeywordEnabled("_EMISSION"));
    }

    [Fact]
    public void AHandleWithoutANameIsRefused()
    {
        var m = new Material();
        Assert.Throws<ArgumentException>(() => new ColorProperty(""));
        Assert.Throws<ArgumentNullException>(() => new ShaderKeyword(null!));
        // A default struct skips the constructor's check and has no name, so the methods that
        // store must refuse it themselves; the query answers false instead.
        Assert.Throws<ArgumentNullException>(() => m.SetColor(default(ColorProperty), Color.Red));
        Assert.Throws<ArgumentNullException>(() => m.EnableKeyword(default(ShaderKeyword)));
        Assert.False(m.IsKeywordEnabled(default(ShaderKeyword)));
    }
}
