/*
 * Checks how a level number is turned into a level template and how the running level is made from
 * it. Most tests build a scene with a chosen set of templates, step it so that the first level
 * starts, and compare names, the hierarchy and the error log. Further tests retry or clear a level
 * with debug keys to see what replaces it, and cover missing templates and an empty catalogue. The
 * last two test resource instantiation on a bare host, without a game scene.
 */
using System.Numerics;
using Kiln;

public sealed class LevelCatalogueTests
{
    private static string SaveAtLevel(int level) =>
        $"{{\"level\":{level},\"coin\":0,\"weapons\":[5,5,5,5,5,5,5,5,5,5,5,5,5,5,5]}}";

    /// <summary>
    /// The template is level % maxLevel + 1, so play starts at the second one. With 3 levels, level
    /// 2 gives Level_3 and level 3 gives 0 + 1, Level_1; with 10, level 11 gives Level_2.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "Level_2")]
    [InlineData(3, 2, "Level_3")]
    [InlineData(3, 3, "Level_1")]
    [InlineData(3, 4, "Level_2")]
    [InlineData(10, 1, "Level_2")]
    [InlineData(10, 9, "Level_10")]
    [InlineData(10, 10, "Level_1")]
    [InlineData(10, 11, "Level_2")]
    [InlineData(1, 1, "Level_1")]
    [InlineData(1, 7, "Level_1")]
    public void Level_numbers_play_the_templates_in_a_cycle(int maxLevel, int level, string template)
    {
        using var scene = new GameScene(maxLevel, saveText: SaveAtLevel(level));

        scene.Step();

        Assert.Equal(template + "(Clone)", scene.Current.Name);
        Assert.Equal("LevelManager: " + template + "(Clone)", scene.Levels.Name);
        Assert.Same(scene.Levels.Transform, scene.Current.Transform.Parent);
    }

    [Fact]
    public void Levels_one_to_four_with_three_templates_play_2_3_1_2()
    {
        using var scene = new GameScene(frameTime: 0.1f);
        var played = new List<string>();
        scene.Step();
        for (int i = 0; i < 4; i++)
        {
            played.Add(scene.Current.Name);
            scene.Keys(Key.E);
            scene.Step();
            // The argument is read after the key's step, when the cleared level is still the
            // current one, so this waits for its successor.
            scene.StepUntilReplaced(scene.Current);
        }

        Assert.Equal(["Level_2(Clone)", "Level_3(Clone)", "Level_1(Clone)", "Level_2(Clone)"], played);
        // Four clears from level 1 leave the stored number at 5; it keeps growing while the
        // templates repeat.
        Assert.Equal(5, Data.user.level);
    }

    [Fact]
    public void Only_the_running_level_is_active_under_the_catalogue()
    {
        using var scene = new GameScene();
        scene.Step();

        var active = Enumerable.Range(0, scene.Levels.Transform.ChildCount)
            .Select(i => scene.Levels.Transform.GetChild(i).SceneObject)
            .Where(o => o.ActiveSelf)
            .ToList();
        // Comparing with a one-item list also proves that the templates themselves stay inactive.
        Assert.Equal([scene.Current.SceneObject], active);
    }

    [Fact]
    public void A_retry_replaces_the_running_copy_with_a_fresh_copy_of_the_template()
    {
        using var scene = new GameScene();
        scene.Step();
        var first = scene.Current;
        // Marks the running copy. A retry that reused it, or a copy that wrote back to its
        // template, would show 99 below in place of 20.
        first.goalLength = 99f;

        scene.Keys(Key.R);
        scene.Step(2);

        // The variable still holds its reference; the engine's == reports a destroyed object as
        // null.
        Assert.True(first == null);
        Assert.Equal("Level_2(Clone)", scene.Current.Name);
        Assert.Equal(20f, scene.Current.goalLength);
        // Three templates and one running copy; a fifth child would mean that the old copy was
        // left behind.
        Assert.Equal(4, scene.Levels.Transform.ChildCount);
    }

    [Fact]
    public void First_load_mode_runs_the_template_itself_and_leaves_a_copy_in_its_place()
    {
        using var scene = new GameScene(firstLoadEnabled: true);
        var authored = scene.Template(2);
        // Set before the first step, so the copy left in the template's place must carry 30 as
        // well.
        authored.goalLength = 30f;

        scene.Step();

        Assert.Same(authored, scene.Current);
        Assert.Equal("Level_2(Clone)", authored.Name);
        Assert.True(authored.SceneObject.ActiveSelf);
        // The running template took the clone's name, so the plain name now finds the copy that
        // serves as template.
        var standIn = scene.Levels.Transform.Find("Level_2")!.SceneObject;
        Assert.False(standIn.ActiveSelf);
        Assert.Equal(30f, standIn.GetComponent<Level>()!.goalLength);

        authored.goalLength = 5f;
        scene.Keys(Key.R);
        scene.Step(2);

        Assert.True(authored == null);
        Assert.NotSame(standIn.GetComponent<Level>(), scene.Current);
        Assert.Equal("Level_2(Clone)", scene.Current.Name);
        Assert.Equal(30f, scene.Current.goalLength);
        Assert.Equal("LevelManager: Level_2(Clone)", scene.Levels.Name);
    }

    [Fact]
    public void A_missing_template_is_logged_and_the_first_template_plays_instead()
    {
        using var scene = new GameScene(maxLevel: 3, templates: [1, 3], frameTime: 0.1f);

        scene.Step();

        Assert.Equal("Level_1(Clone)", scene.Current.Name);
        // Level 1 asks for Level_2, which is absent here. The failed lookup logs first and the
        // fallback second.
        Assert.Equal(
            ["[component.Find<Level>(Level_2)]", "[LevelManager.StartLevel] Level:1 has no template; playing Level_1"],
            scene.Log.Errors);

        scene.Keys(Key.E);
        scene.Step();
        scene.StepUntilReplaced(scene.Current);
        // Level 2 maps to Level_3, which exists, so the fallback lasted for one level and did not
        // upset the cycle.
        Assert.Equal("Level_3(Clone)", scene.Current.Name);
    }

    [Fact]
    public void Without_any_template_the_chain_asks_again_once_per_frame_without_failing()
    {
        using var scene = new GameScene(maxLevel: 2, templates: []);

        scene.Step(5);

        // Uses is null, which tests the reference itself and not the engine's idea of a destroyed
        // object.
        Assert.True(Data.level is null);
        Assert.Equal(5, scene.Log.Messages.Count(l => l == "[GameManager.CoStartLevel] Level:1"));
        // One frame's errors in order: the wanted template, the fallback notice, then the
        // fallback's own failed lookup. Five frames give 15 lines, so there is no second attempt
        // within a frame.
        string[] attempt =
        [
            "[component.Find<Level>(Level_2)]",
            "[LevelManager.StartLevel] Level:1 has no template; playing Level_1",
            "[component.Find<Level>(Level_1)]",
        ];
        Assert.Equal(Enumerable.Repeat(attempt, 5).SelectMany(a => a), scene.Log.Errors);
    }

    [Fact]
    public void A_catalogue_of_no_levels_counts_as_one()
    {
        // A maximum of 0 would divide by zero in the cycle. Counted as 1, level 6 gives 6 % 1 + 1,
        // Level_1.
        using var scene = new GameScene(maxLevel: 0, templates: [1], saveText: SaveAtLevel(6));

        scene.Step();

        Assert.Equal("Level_1(Clone)", scene.Current.Name);
        Assert.Empty(scene.Log.Errors);
    }

    [Fact]
    public void The_template_lookup_finds_the_level_component_of_each_number()
    {
        using var scene = new GameScene(maxLevel: 3, templates: [1, 2]);

        // Template takes a template number but GetLevelTemplate takes a level number, so level 1
        // finds template 2 and level 3 wraps to template 1.
        Assert.Same(scene.Template(2), scene.Levels.GetLevelTemplate(1));
        Assert.Same(scene.Template(1), scene.Levels.GetLevelTemplate(3));
        // The lookup itself returns null and logs; falling back to the first template is left to
        // StartLevel.
        Assert.Null(scene.Levels.GetLevelTemplate(2));
        Assert.Equal(["[component.Find<Level>(Level_3)]"], scene.Log.Errors);
    }

    [Fact]
    public void Instantiating_a_resource_keeps_its_local_placement_under_the_parent()
    {
        using var env = new TestHost();
        Resources.Register("Things/Box", () =>
        {
            var t = SceneObject.Template("Box");
            t.AddComponent<Enemy>();
            t.Transform.LocalPosition = new Vector3(1, 2, 3);
            return t;
        });
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);

        var typed = ResourcesUtil.Instantiate<Enemy>("Things/Box", parent.Transform)!;
        var plain = ResourcesUtil.Instantiate("Things/Box", parent.Transform)!;

        Assert.Equal("Box(Clone)", typed.Name);
        Assert.Equal(new Vector3(1, 2, 3), typed.Transform.LocalPosition);
        // The parent sits at x = 10 and the local x of 1 is kept, giving 11 in the world. Keeping
        // the world position would have left it at 1.
        Assert.Equal(new Vector3(11, 2, 3), plain.Transform.Position);
        Assert.Same(parent.Transform, plain.Transform.Parent);
        Assert.Empty(env.Log.Errors);
    }

    [Fact]
    public void Instantiating_a_missing_resource_logs_in_japanese_and_creates_nothing()
    {
        using var env = new TestHost();
        var parent = new SceneObject("Parent");

        Assert.Null(ResourcesUtil.Instantiate<LevelUi>("Ui/Nothing", parent.Transform));
        Assert.Null(ResourcesUtil.Instantiate("Ui/Nothing", parent.Transform));

        // The typed call names the missing component type in its message and the untyped one
        // cannot. Both return null and leave the parent without children.
        Assert.Equal(
        [
            "[ResourcesUtil.Instantiate] Ui/Nothing にファイルが存在しないか、LevelUi が存在しません",
            "[ResourcesUtil.Instantiate] Ui/Nothing にファイルが存在しません",
        ], env.Log.Errors);
        Assert.Equal(0, parent.Transform.ChildCount);
    }
}
