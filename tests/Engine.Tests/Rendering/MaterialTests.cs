using Kiln.Rendering;

namespace Kiln.Tests.Rendering;

public class MaterialTests : HeadlessTest
{
    private static SceneObject Template(Material shared)
    {
        var t = SceneObject.Template("Block");
        t.AddComponent<MeshFilter>().Mesh = Primitives.Get(PrimitiveType.Cube);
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

        var own = a.Material;
        own.EnableKeyword(Material.EmissionKeyword);
        own.SetColor(Material.EmissionColorName, Color.White);
        own.Color = Color.Grey;

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Equal("Red (Instance)", own.Name);
        Assert.Same(shared, a.SharedMaterial);
        Assert.Equal(Color.Red, shared.Color);
        Assert.False(shared.IsKeywordEnabled(Material.EmissionKeyword));
        Assert.Equal(Color.Black, shared.GetColor(Material.EmissionColorName));
        Assert.Equal(Color.Red, b.Material.Color);
        Assert.False(b.Material.IsKeywordEnabled(Material.EmissionKeyword));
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
            Renderer.Collect(Renderer.Frame);
            return Assert.Single(Renderer.Frame.Queue.Batches(RenderPass.Opaque)).Instances[0];
        }

        Assert.Equal(Color.Red.ToVector4(), Drawn().Color);
        r.Material.SetColor(Material.EmissionColorName, Color.White);
        Assert.Equal(Color.Black.ToVector4(), Drawn().Emission);
        r.Material.EnableKeyword(Material.EmissionKeyword);
        Assert.Equal(Color.White.ToVector4(), Drawn().Emission);
        r.Material.DisableKeyword(Material.EmissionKeyword);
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
        Assert.False(r.HasOwnMaterial);
        Assert.NotSame(first, r.Material);
        Assert.Equal(Color.Blue, r.Material.Color);
    }

    [Theory]
    [InlineData(Material.MainColorName, true)]
    [InlineData(Material.EmissionColorName, true)]
    [InlineData("_RimColor", false)]
    public void NamedColoursRoundTrip(string name, bool knownBeforeSet)
    {
        var m = new Material();
        Assert.Equal(knownBeforeSet, m.HasColor(name));
        if (!knownBeforeSet) Assert.Equal(Color.Clear, m.GetColor(name));
        var c = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        m.SetColor(name, c);
        Assert.Equal(c, m.GetColor(name));
        Assert.Equal(c, new Material(m).GetColor(name));
    }
}
