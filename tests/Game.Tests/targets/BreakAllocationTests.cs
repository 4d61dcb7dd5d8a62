using System.Numerics;
using Kiln;
using Kiln.Diagnostics;
using Kiln.Physics;

/// <summary>
/// A breaking block switches its pieces' bodies and hulls on, the physics world takes the pieces'
/// library bodies and placed hulls from what earlier pieces left, and the block runs its destruction
/// on a runner made with it: once a battle has broken blocks for a while, breaking one more, its
/// pieces falling, knocking, shrinking and being hidden allocate nothing on the frame's thread but
/// inside the physics library's own step, which still makes a contact object when more contacts touch
/// at once than ever before in the run (the benchmark reports it; its island and contact sets are
/// given room when the level is built).
/// </summary>
public class BreakAllocationTests
{
    private static readonly int[] Miniguns = Enumerable.Repeat(6, UserData.SlotCount).ToArray();

    private const string LibraryStep = "PhysicsSystem.FixedStep: the library's step";

    /// <summary>A battle in which the squad, held in place, breaks a column of four blocks every half second; warmed up.</summary>
    private static Course WarmBattle(GameRun run)
    {
        foreach (var figure in run.Level.GetComponentsInChildren<ActiveRagdoll>()) figure.SceneObject.SetActive(false);
        foreach (var block in run.Level.GetComponentsInChildren<Block>()) block.SceneObject.SetActive(false);
        foreach (var enemy in run.Level.GetComponentsInChildren<Enemy>()) enemy.SceneObject.SetActive(false);
        run.Step(30);
        run.Host.Press(GameRun.ScreenOf(run.Player.Transform.Position + new Vector3(6f, 2.5f, 0f)));
        run.Step();
        Assert.True(run.Level.startBattle);
        run.Player.speed = 0f;
        var course = new Course(run);
        // Pieces fall, are hidden 3.4 s later and leave their bodies and hulls to the next ones.
        for (int i = 0; i < 600; i++) course.Frame();
        Assert.True(course.Broken >= 30, $"{course.Broken} blocks broke in the warm-up");
        return course;
    }

    [Fact]
    public void A_block_broken_in_a_warm_battle_allocates_nothing_from_the_hit_until_its_pieces_are_gone()
    {
        using var run = new GameRun(GameRun.Save(slots: Miniguns));
        AllocationTrace.Enabled = true;
        try
        {
            var course = WarmBattle(run);
            // The finger lifts: the guns stop firing, the last pieces of the course fall and are hidden.
            run.Host.Release();
            for (int i = 0; i < 240; i++) course.Frame();
            var block = course.Place(run.Player.Transform.Position + new Vector3(-3f, 0.5f, 0f), 1f);
            run.Step();
            var sitesBefore = Sites();

            long before = GC.GetAllocatedBytesForCurrentThread();
            block.Hit(6);
            run.Step(240);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.True(block.hp <= 0f);
            Assert.Empty(block.GetComponentsInChildren<Kiln.Rendering.MeshRenderer>());
            var grown = Sites().Select(s => (s.Key, Bytes: s.Value - sitesBefore.GetValueOrDefault(s.Key))).Where(s => s.Bytes > 0).ToList();
            long library = grown.Where(s => s.Key == LibraryStep).Sum(s => s.Bytes);
            Assert.True(allocated - library == 0,
                $"{allocated - library} B outside the library's step from the hit to the pieces hidden: " + string.Join(", ", grown.Select(s => $"{s.Key} {s.Bytes} B")));
        }
        finally
        {
            AllocationTrace.Enabled = false;
        }
    }

    /// <summary>Places blocks ahead of the squad and takes away those whose pieces are gone, between frames.</summary>
    private sealed class Course(GameRun run)
    {
        private readonly Block _template = Resources.Load<Block>("Blocks/Block2")!;
        private readonly List<Block> _standing = [];
        private readonly List<Block> _broken = [];
        private int _frame;

        public int Broken { get; private set; }

        /// <summary>A block at <paramref name="position"/> with <paramref name="hp"/>, its body built at once.</summary>
        public Block Place(Vector3 position, float hp)
        {
            var block = SceneObject.Instantiate(_template, run.Level.Transform);
            block.Transform.Position = position;
            block.hp = hp;
            _standing.Add(block);
            Physics.Settle();
            return block;
        }

        /// <summary>One frame; the bytes the frame's thread allocated in it (the course's own upkeep left out).</summary>
        public long Frame()
        {
            if (_frame++ % 30 == 0 && run.Level.player.weapons.Exists(w => w.shoot))
            {
                var ahead = run.Player.Transform.Position + new Vector3(4f, 0.5f, 0f);
                for (int y = 0; y < 4; y++) Place(ahead + new Vector3(0f, y, 0f), 12f);
            }
            for (int i = _standing.Count - 1; i >= 0; i--)
            {
                if (_standing[i].hp > 0f) continue;
                _broken.Add(_standing[i]);
                _standing.RemoveAt(i);
                Broken++;
            }
            for (int i = _broken.Count - 1; i >= 0; i--)
            {
                if (_broken[i].GetComponentsInChildren<Kiln.Rendering.MeshRenderer>().Length > 0) continue;
                SceneObject.Destroy(_broken[i].SceneObject);
                _broken.RemoveAt(i);
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Step();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    private static Dictionary<string, long> Sites() => AllocationTrace.Snapshot().ToDictionary(s => s.Site, s => s.Bytes);
}
