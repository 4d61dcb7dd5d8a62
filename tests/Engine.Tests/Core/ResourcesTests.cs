/*
 * Checks how Resources turns registered paths into assets: a factory runs at the first load, its
 * result is shared, and a load returns null when the path or the kind doesn't match. Assets here
 * are either plain Profile objects or scene object templates carrying a Block, which can be loaded
 * as the object or as its root component. The registry is reached through static calls but belongs
 * to the running engine, so a new host starts without the earlier registrations.
 */
using Kiln.Hosting;

namespace Kiln.Tests.Core;

public class ResourcesTests : EngineTest
{
    private sealed class Profile
    {
        public string name = "";
    }

    private sealed class Block : Component
    {
        public int hitPoints;
    }

    private static SceneObject BlockTemplate(string name, int hitPoints)
    {
        var t = SceneObject.Template(name);
        t.AddComponent<Block>().hitPoints = hitPoints;
        // The Recorder writes its hooks to the Journal, so an empty journal shows that the
        // template itself was never run.
        t.AddComponent<Recorder>();
        return t;
    }

    [Fact]
    public void An_asset_is_built_on_its_first_load_and_shared_afterwards()
    {
        int builds = 0;
        Resources.Register("Noise/6D Shake", () => { builds++; return new Profile { name = "shake" }; });
        Assert.Equal(0, builds);

        var first = Resources.Load<Profile>("Noise/6D Shake");
        // Slashes at either end are ignored, so this reaches the same entry and must not run the
        // factory again.
        var second = Resources.Load<Profile>("/Noise/6D Shake/");

        Assert.Equal(1, builds);
        Assert.Same(first, second);
        Assert.Equal("shake", first!.name);
    }

    [Fact]
    public void Registering_a_path_again_replaces_its_asset()
    {
        Resources.Register("A/x", () => new Profile { name = "old" });
        Assert.Equal("old", Resources.Load<Profile>("A/x")!.name);

        Resources.Register("A/x", () => new Profile { name = "new" });

        Assert.Equal("new", Resources.Load<Profile>("A/x")!.name);
    }

    [Fact]
    public void A_missing_path_or_another_kind_loads_as_null()
    {
        Resources.Register("Props/Crate", () => BlockTemplate("Crate", 1));

        Assert.Null(Resources.Load<Profile>("Props/Nothing"));
        Assert.Null(Resources.Load<Profile>("Props/Crate"));
        Assert.Null(Resources.Load<Kiln.Rendering.Camera>("Props/Crate"));
    }

    [Fact]
    public void A_component_kind_loads_the_root_component_of_a_template_that_is_never_ticked()
    {
        Resources.Register("Blocks/Wood", () => BlockTemplate("Wood", 3));

        var block = Resources.Load<Block>("Blocks/Wood");
        Host.Step(3);

        Assert.NotNull(block);
        Assert.Equal(3, block.hitPoints);
        Assert.False(block.SceneObject.IsLive);
        Assert.Same(block.SceneObject, Resources.Load<SceneObject>("Blocks/Wood"));
        Assert.Empty(Journal.Lines);
        Assert.Null(Engine.Scene.Find("Wood"));

        // Instantiating from a component clones its whole object and returns the matching
        // component of the clone. Unlike the template, the clone is live and ticks.
        var copy = SceneObject.Instantiate(block);
        Host.Step();
        Assert.Equal(3, copy.hitPoints);
        Assert.Contains("Wood(Clone).tick", Journal.Lines);
    }

    [Fact]
    public void Loading_a_folder_returns_every_asset_of_the_kind_under_it_in_path_order()
    {
        Resources.Register("Blocks/Stone", () => BlockTemplate("Stone", 5));
        Resources.Register("Blocks/Big/Iron", () => BlockTemplate("Iron", 9));
        Resources.Register("Blocks/Wood", () => BlockTemplate("Wood", 3));
        Resources.Register("Blocks/Readme", () => new Profile());
        Resources.Register("BlocksExtra/Gold", () => BlockTemplate("Gold", 1));
        Resources.Register("Other/Glass", () => BlockTemplate("Glass", 1));

        var blocks = Resources.LoadAll<Block>("Blocks");

        // Full paths decide the order, not registration: "Blocks/Big/Iron" sorts before
        // "Blocks/Stone". Readme is dropped for its kind, and Gold because "BlocksExtra" only
        // shares leading letters with the folder.
        Assert.Equal(["Iron", "Stone", "Wood"], blocks.Select(b => b.Name));
        Assert.Equal(blocks.Select(b => b.SceneObject), Resources.LoadAll<SceneObject>("Blocks/"));
        Assert.Empty(Resources.LoadAll<Block>("Nothing"));
    }

    [Fact]
    public void Assets_belong_to_their_engine()
    {
        Resources.Register("A/x", () => new Profile());
        Host.Dispose();

        using var fresh = new HeadlessHost(EngineTest.Screen);
        Assert.Null(Resources.Load<Profile>("A/x"));
    }
}
