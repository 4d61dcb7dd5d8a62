using System.Numerics;
using Kiln;
using Kiln.Physics;

/// <summary>Which targets a shot reaches from the object whose collider it struck, and in what order.</summary>
public sealed class ShotTargetTests : IDisposable
{
    private readonly TestHost _env = new();
    private readonly List<string> _hits = [];

    public void Dispose() => _env.Dispose();

    /// <summary>A target that writes down the shots it takes.</summary>
    private class Recorder : Component, IShotTarget
    {
        public List<string> log = null!;
        public bool below;

        public bool TakesShotsBelow => below;

        public void TakeShot(in RaycastHit hit, Vector3 direction, int weapon) =>
            log.Add($"{SceneObject.Name} {Kind}{(below ? " body" : " own")} {weapon} at {hit.Point.X} along {direction.X}");

        protected virtual string Kind => "a";
    }

    /// <summary>A second kind of target, told apart from the first.</summary>
    private sealed class OtherRecorder : Recorder
    {
        protected override string Kind => "b";
    }

    private void Target(SceneObject o, char mark)
    {
        Recorder r = char.IsUpper(mark) ? o.AddComponent<OtherRecorder>() : o.AddComponent<Recorder>();
        r.log = _hits;
        r.below = char.ToLowerInvariant(mark) == 'b';
    }

    /// <summary>A shot along +x that struck a collider on <paramref name="struck"/> at x = 3.</summary>
    private static void Shoot(SceneObject struck, int weapon)
    {
        var hit = new RaycastHit { Point = new Vector3(3, 0, 0), Collider = struck.AddComponent<SphereCollider>() };
        IShotTarget.Strike(hit, Vector3.UnitX, weapon);
    }

    /// <summary>
    /// A figure "Root" with a "Bone" below it and a "Tip" below that, whose collider the shot strikes;
    /// the letters name the targets each carries, from root to tip: o takes shots on its own object
    /// only, b on its whole body; capitals are a second kind of target.
    /// </summary>
    public static TheoryData<string, string, string[]> Layouts => new()
    {
        { "nothing anywhere", "- - -", [] },
        { "a block struck on its own collider", "- - o", ["Tip a own 4 at 3 along 1"] },
        { "a block above the struck collider is not reached", "o - -", [] },
        { "a figure struck on a bone below it", "b - -", ["Root a body 4 at 3 along 1"] },
        { "the nearest figure of a kind only", "b b -", ["Bone a body 4 at 3 along 1"] },
        { "the block on the struck object first, then the figure", "b - ob", ["Tip a own 4 at 3 along 1", "Tip a body 4 at 3 along 1"] },
        { "every own target of the struck object, then the nearest figure above", "b - oo", ["Tip a own 4 at 3 along 1", "Tip a own 4 at 3 along 1", "Root a body 4 at 3 along 1"] },
        { "the nearest of each kind, nearest first", "bB b B", ["Tip b body 4 at 3 along 1", "Bone a body 4 at 3 along 1"] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_shot_reaches_the_own_targets_of_the_struck_object_then_the_nearest_body_of_each_kind_above(string what, string layout, string[] expected)
    {
        var root = new SceneObject("Root");
        var bone = new SceneObject("Bone", root.Transform);
        var tip = new SceneObject("Tip", bone.Transform);
        var marks = layout.Split(' ');
        SceneObject[] chain = [root, bone, tip];
        for (int i = 0; i < 3; i++)
            foreach (char m in marks[i])
                if (m != '-') Target(chain[i], m);

        Shoot(tip, 4);

        Assert.True(expected.SequenceEqual(_hits), $"{what}: {string.Join(", ", _hits)}");
    }

    [Fact]
    public void A_destroyed_target_takes_no_shot_and_the_next_one_of_its_kind_above_does()
    {
        var root = new SceneObject("Root");
        var tip = new SceneObject("Tip", root.Transform);
        Target(root, 'b');
        Target(tip, 'b');
        SceneObject.Destroy(tip.GetComponent<Recorder>()!);
        _env.Host.Step();

        Shoot(tip, 2);

        Assert.Equal(["Root a body 2 at 3 along 1"], _hits);
    }
}
