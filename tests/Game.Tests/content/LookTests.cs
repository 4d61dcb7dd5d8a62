using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.Ui;

/// <summary>What the player reads off the picture: the framing of every level, blocks' hit points, the coins they pay, the buy button's state.</summary>
public class LookTests
{
    public static TheoryData<int> Levels() => [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    /// <summary>A point's place on the screen as fractions of its width and height, measured from the top-left.</summary>
    private static Vector2 Fraction(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        Assert.True(p.Z > 0f, "the point lies in front of the camera");
        return new Vector2(p.X / Camera.ScreenSize.X, 1f - p.Y / Camera.ScreenSize.Y);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_shows_the_course_ahead_the_squad_above_the_shelf_and_a_well_defined_pick(int level)
    {
        using var run = new GameRun(GameRun.Save(level: level, coin: 0, slots: [1]));
        run.Step(2);
        var squad = run.Player.Transform.Position;

        // The squad gathers left of the middle, below the start hint and above the shelf.
        var gather = Fraction(new Vector3(-1.5f, 4f, 0f));
        Assert.InRange(gather.X, 0.15f, 0.5f);
        Assert.InRange(gather.Y, 0.35f, 0.58f);

        // Four seconds of travel ahead of the gathering point are in view, on the ground and seven blocks up.
        float ahead = -1.5f + 4f * run.Player.speed;
        foreach (var y in new[] { 0f, 7f })
        {
            var p = Fraction(squad + new Vector3(ahead, y, 0f));
            Assert.InRange(p.X, 0.05f, 0.95f);
            Assert.InRange(p.Y, 0.12f, 0.95f);
        }

        // Above the ground, every view ray meets the play plane z = 0 at a clear angle, in front of the camera.
        var camera = Camera.Main!;
        for (float sx = 0f; sx <= 1f; sx += 0.125f)
        {
            for (float sy = 0.4f; sy <= 1f; sy += 0.1f)
            {
                var ray = camera.ScreenPointToRay(new Vector2(sx * Camera.ScreenSize.X, sy * Camera.ScreenSize.Y));
                float angle = MathF.Asin(MathF.Abs(ray.Direction.Z)) * 180f / MathF.PI;
                Assert.True(angle >= 15f, $"the ray through ({sx}, {sy}) meets the play plane at {angle:F1}°");
                Assert.True(-ray.Origin.Z / ray.Direction.Z > 0f);
            }
        }
    }

    [Fact]
    public void A_block_changes_colour_as_it_wears_down_and_its_coins_fly_to_the_counter()
    {
        using var run = new GameRun(GameRun.Save(level: 1, coin: 0, slots: [1]));
        run.Step();
        var block = run.Level.GetComponentsInChildren<Block>().First(b => b.hp > 25f);
        var piece = block.GetComponentsInChildren<MeshRenderer>()[0];
        var popups = run.Level.ui.GetComponentInChildren<CoinPopups>()!;
        Assert.All(popups.labels, l => Assert.False(l.SceneObject.ActiveSelf));

        var seen = new HashSet<Color>();
        while (block.hp > 0f)
        {
            Assert.Equal(Palette.BlockSteps[BlockShade.StepOf(block.hp)], piece.Material.Color);
            seen.Add(piece.Material.Color);
            block.Hit(6);
            run.Step();
        }
        Assert.True(seen.Count >= 2, "the colour stepped down at least once before the block broke");

        // The breaking hit sends one "+10" on its way; it ends on the coin counter and hides.
        var flying = popups.labels.Where(l => l.SceneObject.ActiveSelf).ToArray();
        var label = Assert.Single(flying);
        run.RunSeconds(CoinPopups.PopSeconds + CoinPopups.FlySeconds - 0.05f);
        var counter = (RectTransform)run.Level.ui.coin.Transform;
        Assert.True(Vector3.Distance(label.Position, counter.Position + new Vector3(-122f, 0f, 0f)) < 30f);
        run.RunSeconds(0.2f);
        Assert.False(label.SceneObject.ActiveSelf);
        Assert.Equal(10, Data.user.coin);
    }

    public static TheoryData<int, int, string?> BuyCases() => new()
    {
        { 100, 0, null },
        { 99, 0, "Not enough coins" },
        { 0, 3, "Not enough coins" },
        { 500, 15, "Shelf is full" },
    };

    [Theory]
    [MemberData(nameof(BuyCases))]
    public void The_buy_button_greys_out_when_a_purchase_would_fail_and_a_press_says_why(int coin, int filled, string? reason)
    {
        using var run = new GameRun(GameRun.Save(level: 1, coin: coin, slots: [.. Enumerable.Repeat(1, filled)]));
        run.Step();
        var button = run.Level.ui.weaponList.addButton;
        var look = button.GetComponent<BuyButtonLook>()!;
        Assert.Equal(reason == null ? look.readyColour : look.disabledColour, look.face.Color);

        // A purchase that spends the last coins says nothing: the press came while the button was ready.
        run.Host.Tap(((RectTransform)button.Transform).ScreenRect.Center);
        run.Step();
        Assert.Equal(reason != null, look.reason.SceneObject.ActiveSelf);
        if (reason != null)
        {
            Assert.Equal(reason, look.reason.Content);
            var note = ((RectTransform)look.reason.Transform).ScreenRect;
            Assert.True(note.XMin >= 0f && note.XMax <= Input.ScreenSize.X, $"the note spans {note.XMin}..{note.XMax} on a screen {Input.ScreenSize.X} wide");
            Assert.Equal(coin, Data.user.coin);
            run.RunSeconds(2f);
            Assert.False(look.reason.SceneObject.ActiveSelf);
        }
        else Assert.Equal(0, Data.user.coin);
    }

    [Fact]
    public void The_header_widgets_keep_apart_on_the_screen()
    {
        using var run = new GameRun(GameRun.Save(level: 1000));
        var ui = run.Level.ui;
        var widgets = new (string Name, Component Widget)[]
        {
            ("retry button", ui.retryButton), ("level number", ui.levelNumber.text), ("coin counter", ui.coin),
        };
        var screen = new Rect(0f, 0f, Input.ScreenSize.X, Input.ScreenSize.Y);
        for (int i = 0; i < widgets.Length; i++)
        {
            var a = ((RectTransform)widgets[i].Widget.Transform).ScreenRect;
            Assert.True(a.XMin >= 0f && a.XMax <= screen.Width && a.YMin >= 0f && a.YMax <= screen.Height, $"the {widgets[i].Name} leaves the screen");
            for (int j = i + 1; j < widgets.Length; j++)
            {
                var b = ((RectTransform)widgets[j].Widget.Transform).ScreenRect;
                float gap = MathF.Max(b.XMin - a.XMax, a.XMin - b.XMax);
                Assert.True(gap >= 8f, $"the {widgets[i].Name} and the {widgets[j].Name} are {gap} px apart");
            }
        }
        Assert.Equal("Level 1000", ui.levelNumber.text.Content);
    }
}
