/*
 * Checks the weapon shelf: its layout, dragging a weapon onto another slot to move or merge it,
 * buying with the add button, and its rest during the battle. Start builds a scene from a save,
 * Drag or a tap acts on it, and the test then steps for as long as a slide needs. Results are
 * compared in the stored record, the save text, the slot objects and the squad's guns. A change
 * replaces slots and guns, while a refused action keeps the same objects, so tests take copies of
 * both beforehand.
 */
using System.Numerics;
using Kiln;
using Kiln.Ui;

public sealed class ShelfTests
{
    /// <summary>Frames of 1/32 s: the shelf's 0.2 s and 0.4 s slides end at whole, exact frame times.</summary>
    private const float Frame = 1f / 32f;

    /// <summary>
    /// Looked up on each use, so after a rebuild Shelf and Slot give the new objects and not those
    /// the test began with.
    /// </summary>
    private static LevelUiWeaponList Shelf => Data.level.ui.weaponList;

    private static LevelUiWeaponItem Slot(int i) => Shelf.weapons[i];

    /// <summary>
    /// Copies the guns into a new array, so a squad taken before an action can still be compared
    /// after it.
    /// </summary>
    private static Weapon[] Squad => [.. Data.level.player.weapons];

    /// <summary>The squad was built anew from the record: none of the old guns is left, four per non-empty slot.</summary>
    private static void AssertRebuilt(Weapon[] before)
    {
        var now = Squad;
        Assert.All(now, g => Assert.DoesNotContain(g, before));
        // Two filled slots, for example, must give 8 guns. Only the first 15 entries count, as the
        // shelf has that many slots.
        Assert.Equal(4 * Record.Take(15).Count(v => v > 0), now.Length);
    }

    /// <summary>
    /// Compares gun by gun in order, so even a rebuild to an equal number of guns fails.
    /// </summary>
    private static void AssertNotRebuilt(Weapon[] before) => Assert.Equal(before, Squad);

    /// <summary>
    /// The first number is the coins, the rest fill the slots from index 0. One frame is stepped
    /// before the scene is returned, and the caller has to dispose of it.
    /// </summary>
    private static GameScene Start(int coin, params int[] weapons)
    {
        var scene = UiTest.Started(UiTest.Save(coin: coin, weapons: weapons), Frame);
        scene.Step();
        return scene;
    }

    /// <summary>Presses slot <paramref name="from"/>, drags it to <paramref name="to"/> over three frames and releases it there.</summary>
    private static void Drag(GameScene scene, int from, Vector2 to) => scene.Host.Drag(UiTest.PointOf(Slot(from)), to, frames: 3);

    private static int[] Record => [.. Data.user.weapons];

    [Fact]
    public void The_shelf_shows_the_record_slot_by_slot_in_rows_of_five()
    {
        using var scene = Start(0, 1, 2, 3, 4, 5, 6, 0, 0, 0, 0, 0, 0, 0, 0, 3);

        Assert.Equal(Enumerable.Range(0, 15), Shelf.weapons.Select(w => w.index));
        Assert.Equal(Record, Shelf.weapons.Select(w => w.weapon));
        for (int i = 0; i < 15; i++)
        {
            var slot = Slot(i);
            var picture = slot.Transform.Find("Root/Weapon")!.SceneObject.GetComponent<Image>()!.Picture;
            var level = slot.Transform.Find("Root/Level")!.SceneObject.GetComponent<Text>()!.Content;
            string name = Data.master.weapons[slot.weapon];
            Assert.Equal(slot.weapon != 0, slot.root.ActiveSelf);
            // A reference comparison: the slot must hold the very object that Load returns for the
            // path, or null where the weapon's name is empty.
            Assert.Same(name.Length == 0 ? null : Resources.Load<Picture>("WeaponImages/" + name), picture);
            Assert.Equal(slot.weapon == 0 ? "" : slot.weapon.ToString(), level);
        }

        for (int i = 0; i < 15; i++)
        {
            var p = UiTest.PointOf(Slot(i));
            // Integer division gives the first slot of the row and the remainder the top slot of
            // the column: for i = 7 these are slots 5 and 2.
            var first = UiTest.PointOf(Slot(i / 5 * 5));
            var above = UiTest.PointOf(Slot(i % 5));
            Assert.True(i % 5 == 0 || p.X > UiTest.PointOf(Slot(i - 1)).X, $"slot {i} lies right of slot {i - 1}");
            Assert.Equal(first.Y, p.Y);
            Assert.True(i < 5 || p.Y < UiTest.PointOf(Slot(i - 5)).Y, $"slot {i} lies below slot {i - 5}");
            Assert.Equal(above.X, p.X);
        }
        Assert.False(Shelf.templateRoot.SceneObject.ActiveSelf);
        Assert.False(Shelf.grid.Enabled, "the routine moves the slots itself once they are placed");
    }

    /// <summary>
    /// An empty target takes the weapon as it is, so 3 on 0 gives 3; equal weapons become one of
    /// the next number, so 3 on 3 gives 4. The highest merge is 5 on 5, which gives 6.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 0, 4)]
    [InlineData(3, 0, 0, 3)]
    [InlineData(6, 0, 0, 6)]
    [InlineData(1, 1, 0, 2)]
    [InlineData(5, 5, 0, 6)]
    public void A_weapon_dropped_on_an_empty_slot_moves_and_on_its_twin_merges_then_saves_and_rebuilds(int source, int target, int sourceAfter, int targetAfter)
    {
        using var scene = Start(0, source, 0, 0, 0, 0, 0, target);
        var oldSlots = Shelf.weapons.ToArray();
        var squad = Squad;

        Drag(scene, 0, UiTest.PointOf(Slot(6)));
        // Six frames bring the weapon onto its target and the seventh changes the record, as the
        // merge test below shows step by step.
        scene.Step(7);

        int[] expected = [sourceAfter, 0, 0, 0, 0, 0, targetAfter, 0, 0, 0, 0, 0, 0, 0, 0];
        Assert.Equal(expected, Record);
        // The whole save text is compared, so a change to any other stored value would fail too.
        Assert.Equal(UiTest.Save(coin: 0, weapons: expected), scene.SaveText);
        AssertRebuilt(squad);
        Assert.All(Shelf.weapons, slot => Assert.DoesNotContain(slot, oldSlots));
        Assert.Equal(expected, Shelf.weapons.Select(w => w.weapon));
        Assert.Equal(targetAfter.ToString(), Slot(6).Transform.Find("Root/Level")!.SceneObject.GetComponent<Text>()!.Content);
        Assert.False(scene.Current.startBattle, "using the shelf does not start the battle");
    }

    /// <summary>
    /// The first row is a pair of equals that still may not merge, because 6 is the last weapon;
    /// the others are pairs of different weapons.
    /// </summary>
    [Theory]
    [InlineData(6, 6)]
    [InlineData(2, 5)]
    [InlineData(5, 4)]
    [InlineData(1, 6)]
    public void A_weapon_dropped_on_a_different_weapon_or_a_top_twin_slides_back_in_0_4_seconds_and_changes_nothing(int source, int target)
    {
        using var scene = Start(0, source, 0, 0, 0, 0, 0, target);
        var slots = Shelf.weapons.ToArray();
        var start = Slot(0).Transform.Position;
        string save = scene.SaveText;
        var squad = Squad;

        Drag(scene, 0, UiTest.PointOf(Slot(6)));
        var distances = new List<float>();
        // Each distance is taken before its step, so the first is the one at the release. Sorting
        // them in descending order must change nothing, which means the weapon never moves away
        // from its place.
        for (int i = 0; i < 11; i++)
        {
            distances.Add(Vector3.Distance(Slot(0).Transform.Position, start));
            scene.Step();
        }
        // Eleven frames are 0.34 s, short of the 0.4 s slide; the next step is the one that brings
        // the weapon exactly home.
        Assert.NotEqual(start, Slot(0).Transform.Position);
        Assert.Equal(distances.OrderByDescending(d => d), distances);
        scene.Step();
        Assert.Equal(start, Slot(0).Transform.Position);

        // Extra frames give a late merge, save or rebuild the chance to show up before the checks.
        scene.Step(3);
        Assert.Equal([source, 0, 0, 0, 0, 0, target, 0, 0, 0, 0, 0, 0, 0, 0], Record);
        Assert.Equal(save, scene.SaveText);
        AssertNotRebuilt(squad);
        Assert.Equal(slots, Shelf.weapons);
    }

    [Fact]
    public void A_merge_takes_effect_once_the_weapon_has_slid_onto_its_target()
    {
        using var scene = Start(0, 2, 2);
        var target = Slot(1).Transform.Position;

        // Released 30 units above the target, so there is a distance left to slide and the record
        // can be watched on the way.
        Drag(scene, 0, UiTest.PointOf(Slot(1)) + new Vector2(0, 30));
        scene.Step(5);
        Assert.Equal(2, Data.user.weapons[0]);
        Assert.NotEqual(target, Slot(0).Transform.Position);

        scene.Step();
        Assert.Equal(target, Slot(0).Transform.Position);
        Assert.Equal(2, Data.user.weapons[0]);

        // The record changes one frame after the weapon has arrived, not in the frame of its
        // arrival.
        scene.Step();
        Assert.Equal([0, 3], Record[..2]);
    }

    /// <summary>
    /// Covers ties between neighbours in a row (1 and 2, 7 and 8) and in a column (1 and 6, 3 and
    /// 8).
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(1, 6)]
    [InlineData(7, 8)]
    [InlineData(3, 8)]
    public void A_weapon_released_exactly_halfway_between_two_slots_goes_to_the_lower_index(int low, int high)
    {
        using var scene = Start(0, [.. Enumerable.Repeat(0, 14), 3]);
        var a = UiTest.PointOf(Slot(low));
        var b = UiTest.PointOf(Slot(high));
        var halfway = (a + b) / 2;
        // Guards the test itself: if rounding made one distance smaller, the release would be no
        // tie and the index rule would go untested.
        Assert.Equal(Vector2.Distance(halfway, a), Vector2.Distance(halfway, b));

        Drag(scene, 14, halfway);
        scene.Step(8);

        Assert.Equal(3, Data.user.weapons[low]);
        Assert.Equal(0, Data.user.weapons[high]);
        Assert.Equal(0, Data.user.weapons[14]);
    }

    /// <summary>
    /// The weapon 2 leaves slot 6 and slot 7 is the nearest other: an empty one takes it, another 2
    /// merges to 3, and a 4 refuses it, so both stay as they were.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0)]
    [InlineData(2, 3, 0)]
    [InlineData(4, 4, 2)]
    public void A_weapon_released_near_its_own_place_goes_to_the_nearest_other_slot(int neighbour, int neighbourAfter, int sourceAfter)
    {
        using var scene = Start(0, 0, 0, 0, 0, 0, 0, 2, neighbour);

        // Only 14 units from its own centre, so slot 6 would win if the weapon's own slot took
        // part in the search.
        Drag(scene, 6, UiTest.PointOf(Slot(6)) + new Vector2(14, 0));
        // Sixteen frames are 0.5 s, longer than either slide, so the result is final whether the
        // weapon was taken or refused.
        scene.Step(16);

        Assert.Equal((sourceAfter, neighbourAfter), (Data.user.weapons[6], Data.user.weapons[7]));
    }

    [Fact]
    public void Only_a_slot_holding_a_weapon_can_be_grabbed()
    {
        // Slot 0 is empty and slot 1 holds a 4, so the drag starts where there is nothing to pick
        // up.
        using var scene = Start(0, 0, 4);
        var slots = Shelf.weapons.ToArray();
        var squad = Squad;

        Drag(scene, 0, UiTest.PointOf(Slot(1)));
        scene.Step(16);

        Assert.Equal([0, 4], Record[..2]);
        AssertNotRebuilt(squad);
        Assert.Equal(slots, Shelf.weapons);
        Assert.False(scene.Current.startBattle, "the press went to the shelf's panel, not to the input surface");
    }

    /// <summary>
    /// Each row gives coins and slots before, then coins and slots after; short lists are filled up
    /// with empty slots. The first shows that a gap at index 3 is filled before the free slots at
    /// the end, and 99 coins are one too few.
    /// </summary>
    public static TheoryData<int, int[], int, int[]> Purchases => new()
    {
        { 100, [1, 1, 1, 0, 1], 0, [1, 1, 1, 1, 1] },
        { 250, [], 150, [1] },
        { 99, [1, 1, 1, 0, 1], 99, [1, 1, 1, 0, 1] },
        { 0, [], 0, [] },
        { 500, [.. Enumerable.Repeat(2, 15)], 500, [.. Enumerable.Repeat(2, 15)] },
        // A sixteenth slot is beyond the shelf: the load leaves it out, so there is still no empty slot.
        { 500, [.. Enumerable.Repeat(2, 15), 0], 500, [.. Enumerable.Repeat(2, 15)] },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void The_add_button_buys_a_revolver_into_the_first_empty_slot_for_100_coins(int coins, int[] before, int coinsAfter, int[] after)
    {
        using var scene = Start(coins, before);
        var slots = Shelf.weapons.ToArray();
        string save = scene.SaveText;
        var squad = Squad;
        // A purchase costs coins, so a row whose coins stay the same is one where nothing may be
        // bought, saved or rebuilt.
        bool buys = coinsAfter != coins;

        scene.Host.Tap(UiTest.CentreOf(Shelf.addButton));
        scene.Step();

        var expected = after.Concat(Enumerable.Repeat(0, Math.Max(0, 15 - after.Length))).ToArray();
        Assert.Equal(coinsAfter, Data.user.coin);
        Assert.Equal(expected, Record);
        Assert.Equal(buys ? UiTest.Save(coin: coinsAfter, weapons: expected) : save, scene.SaveText);
        if (buys) AssertRebuilt(squad);
        else AssertNotRebuilt(squad);
        // A purchase must replace the slot objects, and a refused one must leave the same objects
        // in the same order.
        Assert.Equal(buys, !Shelf.weapons.SequenceEqual(slots));
        Assert.Equal(expected[..15], Shelf.weapons.Select(w => w.weapon));
        Assert.False(scene.Current.startBattle);
    }

    [Fact]
    public void A_purchase_counts_the_coins_down_and_shows_a_revolver_in_the_slot()
    {
        using var scene = Start(100, 1, 1, 1, 0, 1);
        var coin = Data.level.ui.coin;

        scene.Host.Tap(UiTest.CentreOf(Shelf.addButton));
        scene.Step();
        // Fetched after the step, because the purchase has replaced the slots.
        var slot = Slot(3);
        Assert.True(slot.root.ActiveSelf);
        Assert.Same(Resources.Load<Picture>("WeaponImages/Revolver"), slot.Transform.Find("Root/Weapon")!.SceneObject.GetComponent<Image>()!.Picture);
        Assert.Equal("1", slot.Transform.Find("Root/Level")!.SceneObject.GetComponent<Text>()!.Content);

        // With the step above six frames have passed, 0.19 s of the 0.4 s count, so the number is
        // still on its way; eight more make 0.44 s and end it.
        scene.Step(5);
        Assert.InRange(coin.value, 1, 99);
        scene.Step(8);
        Assert.Equal((0, "0"), (coin.value, coin.text.Content));
    }

    [Fact]
    public void A_click_of_the_add_button_while_a_weapon_slides_back_is_not_acted_upon()
    {
        // A 2 dropped on a 3 is refused, which gives a slide of 0.4 s during which the button can
        // be clicked.
        using var scene = Start(300, 2, 0, 0, 0, 0, 0, 3);

        Drag(scene, 0, UiTest.PointOf(Slot(6)));
        scene.Host.Tap(UiTest.CentreOf(Shelf.addButton));
        // Waits until the slide is over, so a click that was merely postponed would also be caught
        // here.
        scene.Step(16);
        Assert.Equal((300, 0), (Data.user.coin, Data.user.weapons[1]));

        scene.Host.Tap(UiTest.CentreOf(Shelf.addButton));
        scene.Step();
        Assert.Equal((200, 1), (Data.user.coin, Data.user.weapons[1]));
    }

    [Fact]
    public void A_value_above_the_last_weapon_survives_a_purchase_and_becomes_the_last_weapon_at_the_next_merge()
    {
        using var scene = Start(100, 4, 4);
        // Written straight into the record after the load, so the value reaches the shelf without
        // passing through a save.
        Data.user.weapons[14] = 9;

        scene.Host.Tap(UiTest.CentreOf(Shelf.addButton));
        scene.Step();
        Assert.Equal(9, Data.user.weapons[14]);
        Assert.Contains("[LevelUiWeaponItem.Set] weapon:9 has no name", scene.Log.Errors);
        Assert.False(Slot(14).root.ActiveSelf);

        scene.Step();
        Drag(scene, 0, UiTest.PointOf(Slot(1)));
        scene.Step(8);
        // The two 4s have become a 5 in slot 1, and slot 2 holds the revolver bought before.
        Assert.Equal([0, 5, 1], Record[..3]);
        // The merge touched slots 0 and 1 only, yet the 9 in slot 14 has been brought down to 6,
        // the last weapon.
        Assert.Equal(6, Data.user.weapons[14]);
    }

    [Fact]
    public void During_the_battle_the_shelf_is_hidden_and_still()
    {
        using var scene = Start(100, 3, 3);
        var slots = Shelf.weapons.ToArray();
        scene.Tap();
        scene.Step();
        Assert.True(scene.Current.startBattle);

        // The positions come from the slots saved before the battle, so the drag goes where the
        // weapons were; two 3s would merge if the shelf still listened.
        scene.Host.Drag(UiTest.PointOf(slots[0]), UiTest.PointOf(slots[1]), frames: 3);
        scene.Step(16);

        Assert.False(Shelf.SceneObject.ActiveInHierarchy);
        Assert.Equal((100, 3, 3), (Data.user.coin, Data.user.weapons[0], Data.user.weapons[1]));
        Assert.Equal(slots, Shelf.weapons);
    }
}
