/*
 * Checks that the settings of two authoring components survive copying from a template, and that a
 * `Gradient` gives the right colour between, at and beyond its keys.
 */
using Kiln;

public class AuthoringComponentTests
{
    [Fact]
    public void Authoring_settings_are_copied_with_their_template()
    {
        using var host = new PhysicsHost();
        var template = SceneObject.Template("Authoring");
        var bake = template.AddComponent<BakeMeshAsset>();
        // The path sits in a private field, so it is written by reflection and read back through
        // `Path`. If the field is renamed, `GetField` returns null and the test throws.
        typeof(BakeMeshAsset).GetField("_path", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(bake, "Meshes/Tube.asset");
        var gradation = template.AddComponent<GradationTexture>();
        // A bare object is enough to show that the copy keeps the same reference to its target and
        // does not clone it.
        var picture = new object();
        gradation.gradient.colorKeys = [new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 1f)];
        gradation.target = picture;
        gradation.width = 128;

        var copy = SceneObject.Instantiate(template);
        Assert.Equal("Meshes/Tube.asset", copy.GetComponent<BakeMeshAsset>()!.Path);
        var copied = copy.GetComponent<GradationTexture>()!;
        Assert.Equal(128, copied.width);
        Assert.Same(picture, copied.target);
        Assert.Equal(Color.Blue, copied.gradient.Evaluate(1f));
    }

    /// <summary>
    /// Keys are at 0, 0.5 and 1. Time 0.25 is halfway from red to green, giving (0.5, 0.5, 0); −1
    /// and 2 lie outside and take the end colours.
    /// </summary>
    public static TheoryData<float, Color> Samples => new()
    {
        { -1f, new Color(1, 0, 0) },
        { 0f, new Color(1, 0, 0) },
        { 0.25f, new Color(0.5f, 0.5f, 0) },
        { 0.5f, new Color(0, 1, 0) },
        { 0.75f, new Color(0, 0.5f, 0.5f) },
        { 2f, new Color(0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_gradient_blends_linearly_between_its_keys_and_holds_its_ends(float time, Color expected)
    {
        var gradient = new Gradient
        {
            colorKeys = [new(new Color(1, 0, 0), 0f), new(new Color(0, 1, 0), 0.5f), new(new Color(0, 0, 1), 1f)],
        };
        var c = gradient.Evaluate(time);
        Assert.Equal(expected.R, c.R, 5);
        Assert.Equal(expected.G, c.G, 5);
        Assert.Equal(expected.B, c.B, 5);
    }
}
