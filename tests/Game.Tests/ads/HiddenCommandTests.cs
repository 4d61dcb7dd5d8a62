/*
 * Checks a hidden password entry that reads presses as digits of a three by three keypad and calls
 * back when the latest digits equal the password. Each test builds the component through Command,
 * sends presses through Tap or the host, then reads word, down and the shared _matches count. A
 * press is only queued on the host, so nothing is entered until a frame is stepped. xUnit makes a
 * new instance for each test, so the host and the count start fresh.
 */
using System.Numerics;
using Kiln;
using Kiln.Ui;
using Tessel;

public sealed class HiddenCommandTests : IDisposable
{
    private readonly TestHost _host = new();
    private int _matches;

    public void Dispose() => _host.Dispose();

    /// <summary>A hidden command on its own object, its password set before its creation as a scene sets it.</summary>
    private HiddenCommand Command(string password)
    {
        // The object stays inactive while the component is added, so password and onMatch are in
        // place before activation.
        var o = new SceneObject("HiddenCommand");
        o.SetActive(false);
        var command = o.AddComponent<HiddenCommand>();
        command.password = password;
        command.onMatch = () => _matches++;
        o.SetActive(true);
        return command;
    }

    private void Tap(float x, float y)
    {
        _host.Host.Tap(new Vector2(x, y));
        _host.Host.Step();
    }

    /// <summary>
    /// The 540 by 960 screen splits into regions of 180 by 320 with y growing upwards, so a digit
    /// is 1 + column + 3 * row: (539, 500) is column 2, row 1 and gives 6. The far edges are
    /// exclusive: 539.9 still counts, 540 does not.
    /// </summary>
    public static TheoryData<float, float, string> Presses => new()
    {
        { 0, 0, "1" },
        { 179.9f, 319.9f, "1" },
        { 180, 0, "2" },
        { 539.9f, 0, "3" },
        { 0, 320, "4" },
        { 270, 480, "5" },
        { 539, 500, "6" },
        { 0, 959.9f, "7" },
        { 300, 900, "8" },
        { 539.9f, 959.9f, "9" },
        { 540, 480, "" },
        { 270, 960, "" },
        { 540, 960, "" },
        { -1, 480, "" },
        { 270, -0.5f, "" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void The_screen_is_a_keypad_of_three_by_three_regions_and_its_right_and_top_edges_enter_nothing(float x, float y, string digit)
    {
        var command = Command("000");
        Tap(x, y);
        // The word has the length of the password and fills from the right, so one digit leaves
        // two spaces before it and a miss leaves three spaces.
        Assert.Equal(("   " + digit)[^3..], command.word);
        Assert.False(command.down);
    }

    [Fact]
    public void A_press_held_for_many_frames_enters_one_digit()
    {
        var command = Command("55");
        _host.Host.Press(new Vector2(270, 480));
        _host.Host.Step(90);
        Assert.True(command.down);
        Assert.Equal(" 5", command.word);
        _host.Host.Release();
        _host.Host.Step();
        Assert.Equal(" 5", command.word);
        Assert.Equal(0, _matches);
        Tap(270, 480);
        Assert.Equal(1, _matches);
    }

    [Fact]
    public void The_password_is_recognised_whatever_was_tapped_before_it_and_each_time_it_is_entered_again()
    {
        var command = Command("739");
        // These taps enter 5, 1, 7, 7, 3, 9; only the last three digits are kept, so the match
        // comes on the final tap.
        foreach (var (x, y) in new[] { (270f, 480f), (10f, 10f), (10f, 900f), (10f, 900f), (530f, 10f), (530f, 900f) })
            Tap(x, y);
        Assert.Equal("739", command.word);
        Assert.Equal(1, _matches);
        Tap(10, 900);
        Tap(530, 10);
        // The word is now 973, so no second match may come before the 9.
        Assert.Equal(1, _matches);
        Tap(530, 900);
        Assert.Equal(2, _matches);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_password_never_fires(string? password)
    {
        var command = Command(password!);
        Assert.Equal(HiddenCommand.NeverMatches, command.password);
        Assert.Equal(new string(' ', 9), command.word);
        // Taps the centres of regions 1 to 9 in order, three full rounds and then 1 to 3.
        for (int i = 0; i < 30; i++) Tap(90 + 180 * (i % 3), 160 + 320 * (i / 3 % 3));
        Assert.Equal(0, _matches);
    }

    [Fact]
    public void A_drag_taken_over_by_another_object_ends_the_press_and_the_next_press_counts_again()
    {
        var command = Command("11");
        var canvas = SceneObject.Create<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        ((RectTransform)canvas.Transform).StretchToParent();
        canvas.AddComponent<Image>();
        canvas.AddComponent<Dragged>();
        // Both ends of the drag lie in region 1, so it can enter only a 1, whichever point is
        // read.
        _host.Host.Drag(new Vector2(20, 20), new Vector2(120, 40));
        Assert.Equal(" 1", command.word);
        Assert.False(command.down);
        Tap(20, 20);
        Assert.Equal(1, _matches);
    }

    private sealed class Dragged : Component, IDragHandler
    {
        public void OnDrag(PointerEventData eventData) { }
    }

    [Fact]
    public void It_adds_nothing_to_the_raycast_so_the_interface_under_it_still_takes_the_press()
    {
        var command = Command("5");
        var results = new List<RaycastResult>();
        var data = new PointerEventData { Position = new Vector2(270, 480), EligibleForClick = true };
        // Calling Raycast directly is enough to enter the 5, which completes the one-digit
        // password without a frame being stepped.
        command.Raycast(data, results);
        Assert.Empty(results);
        Assert.Equal(1, _matches);
        Assert.Same(command.eventCamera, Kiln.Rendering.Camera.Main);
    }

    [Fact]
    public void Presses_enter_their_digits_without_allocating()
    {
        var command = Command("12345");
        // Warms up before measuring, so that first-time costs are not counted. The digits 1 and 2
        // entered here are pushed out again by the five measured ones.
        _host.Host.Step(60);
        Tap(10, 10);
        Tap(270, 10);

        // The frames of the presses; queueing a press on the host is left out.
        long allocated = 0;
        foreach (var (x, y) in new[] { (10f, 10f), (270f, 10f), (530f, 10f), (10f, 480f), (270f, 480f) })
        {
            _host.Host.Tap(new Vector2(x, y));
            long before = GC.GetAllocatedBytesForCurrentThread();
            _host.Host.Step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        Assert.Equal("12345", command.word);
        Assert.Equal(1, _matches);
    }
}
