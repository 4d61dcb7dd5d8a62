using Kiln;

/// <summary>Which targets a shot reaches from the object whose collider it struck, and in what order.</summary>
public sealed class ShotTargetTests : IDisposable
{
    private readonly TestHost _env = new();
    private readonly List<string> _hits = [];

    public void Dispose() => _env.Dispose();

    /// <summary>A target that writes down the hits it takes.</summary>
    private sealed class Recorder : Component, IShotTarget
    {
        public List<string> log = null!;
        public bool below;

        public bool TakesShotsBelow => below;

        public void Hit(int weapon) => log.Add($"{SceneObject.Name}{(below ? " body" : " own")} {weapon}");
    }

    private void Target(SceneObject o, bool below)
    {
        var r = o.AddComponent<Recorder>();
        r.log = _hits;
        r.below = below;
    }

    /// <summary>
    /// A figure "Root" with a "Bone" below it and a "Tip" below that; the letters name which of them
    /// carry an own-object target (o) and a whole-body target (b), per object from root to tip.
    /// </summary>
    public static TheoryData<string, string, string[]> Layouts => new()
    {
        { "nothing anywhere", "- - -", [] },
        { "a block struck on its own collider", "- - o", ["Tip own 4"] },
        { "a block above the struck collider is not reached", "o - -", [] },
        { "a figure struck on a bone below it", "b - -", ["Root body 4"] },
        { "the nearest figure only", "b b -", ["Bone body 4"] },
        { "the block on the struck object first, then the figure", "b - ob", ["Tip own 4", "Tip body 4"] },
        { "every own target of the struck object, then the nearest figure above", "b - oo", ["Tip own 4", "Tip own 4", "Root body 4"] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_shot_reaches_the_own_targets_of_the_struck_object_then_the_nearest_body_above(string what, string layout, string[] expected)
    {
        var root = new SceneObject("Root");
        var bone = new SceneObject("Bone", root.Transform);
        var tip = new SceneObject("Tip", bone.Transform);
        var marks = layout.Split(' ');
        SceneObject[] chain = [root, bone, tip];
        for (int i = 0; i < 3; i++)
            foreach (char m in marks[i])
                if (m != '-') Target(chain[i], below: m == 'b');

        IShotTarget.Strike(tip, 4);

        Assert.True(expected.SequenceEqual(_hits), $"{what}: {string.Join(", ", _hits)}");
    }

    [Fact]
    public void A_destroyed_target_takes_no_shot_and_the_next_one_above_does()
    {
        var root = new SceneObject("Root");
        var tip = new SceneObject("Tip", root.Transform);
        Target(root, below: true);
        Target(tip, below: true);
        SceneObject.Destroy(tip.GetComponent<Recorder>()!);
        _env.Host.Step();

        IShotTarget.Strike(tip, 2);

        Assert.Equal(["Root body 2"], _hits);
    }
}
