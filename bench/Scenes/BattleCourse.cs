using System.Numerics;
using Kiln;

namespace Bench.Scenes;

/// <summary>
/// Keeps the running level's course loaded for the benchmark while the squad advances, built from
/// the game's own templates under <c>Data.level</c> on the play plane z = 0:
/// <list type="bullet">
/// <item>about <see cref="BlockCount"/> intact blocks in columns of <see cref="Rows"/> ahead of the
/// squad, where the guns' rays meet them; a column is added at the front for every block that
/// breaks or that the squad leaves behind, and a broken block is removed once its pieces are hidden;</item>
/// <item><see cref="EnemyCount"/> enemies walking towards the squad: one that falls behind it walks
/// in again at the front, one that the guns kill is replaced by a new one walking in there, and its
/// body is removed once the squad has passed it;</item>
/// <item>the floor, lengthened ahead of the squad so that the pieces always land.</item>
/// </list>
/// The level's distance goal is switched off so that one battle lasts the whole run. Placement uses
/// its own seeded generator, so a run repeats.
/// </summary>
public sealed class BattleCourse
{
    public const int BlockCount = 300;

    /// <summary>Intact blocks kept ahead of the squad in this course.</summary>
    private readonly int _blockCount;
    public const int EnemyCount = 30;

    /// <summary>Blocks in a column, from the floor up; the guns fly through the columns at about y = 4 and shoot down into them.</summary>
    public const int Rows = 5;

    /// <summary>Hit points of a placed block: with 60 Miniguns firing into the course, about eight break per second, which keeps about 100 pieces falling.</summary>
    public const float BlockHp = 120f;

    /// <summary>The first column of the course lies this far ahead of the squad, in world units.</summary>
    private const float FirstColumnAhead = 2f;

    /// <summary>An intact block this far behind the squad is out of the guns' reach and is replaced.</summary>
    private const float BehindLimit = 3f;

    /// <summary>Hit points of an enemy: ten Minigun hits, as tough as the later levels' enemies.</summary>
    public const float EnemyHp = 60f;

    /// <summary>Enemies stand between these distances ahead of the squad when the battle starts, and walk in from beyond <see cref="EnemyEnter"/> later.</summary>
    private const float EnemyNear = 3f, EnemyEnter = 25f, EnemyFar = 40f;

    /// <summary>An enemy this far behind the squad walks in again at the front.</summary>
    private const float EnemyBehindLimit = 5f;

    /// <summary>How far the floor reaches ahead of the squad at least; it grows by <see cref="FloorGrowth"/> at a time.</summary>
    private const float FloorAhead = 80f, FloorGrowth = 400f;

    private readonly Level _level;
    private readonly Player _player;
    private readonly Block[] _templates;
    private readonly Enemy _enemyTemplate;
    private readonly Random _random = new(17);
    private readonly List<Block> _blocks = [];
    private readonly List<Block> _broken = [];
    private readonly List<Enemy> _enemies = [];
    private readonly List<Enemy> _fallen = [];
    private readonly HashSet<int> _occupied = [];
    private readonly Transform _floor;
    private readonly float _floorStart;
    private float _floorEnd;
    private int _nextColumn, _nextRow;
    private int _intact;
    private long _placed, _brokenTotal, _passed, _walkedIn, _killed, _spawned;
    private int _tends;

    public BattleCourse(Level level, int blockCount = BlockCount)
    {
        _blockCount = blockCount;
        _level = level;
        _player = level.player;
        _templates = Resources.LoadAll<Block>(TargetContent.BlockFolder);
        if (_templates.Length == 0) throw new InvalidOperationException("No block templates are registered.");
        _enemyTemplate = Resources.Load<Enemy>(TargetContent.EnemyPath) ?? throw new InvalidOperationException("No enemy template is registered.");
        _floor = level.Transform.Find("Floor") ?? throw new InvalidOperationException("The level has no floor.");
        var p = _floor.LocalPosition;
        var s = _floor.LocalScale;
        _floorStart = p.X - s.X * 0.5f;
        _floorEnd = p.X + s.X * 0.5f;
    }

    private float SquadX => _player.Transform.Position.X;

    /// <summary>Switches the distance goal off and places the blocks and enemies before the battle.</summary>
    public void Fill()
    {
        _level.goalLength = 0f;
        foreach (var block in _level.GetComponentsInChildren<Block>())
        {
            _blocks.Add(block);
            _occupied.Add((int)MathF.Round(block.Transform.Position.X));
        }
        foreach (var enemy in _level.GetComponentsInChildren<Enemy>())
        {
            enemy.hp = EnemyHp;
            _enemies.Add(enemy);
        }
        _nextColumn = (int)MathF.Ceiling(SquadX + FirstColumnAhead);
        Tend();
        while (_enemies.Count < EnemyCount) AddEnemy(EnemyNear);
    }

    /// <summary>Between frames: replaces what broke or was passed, walks enemies in again, lengthens the floor.</summary>
    public void Tend()
    {
        _tends++;
        float squad = SquadX;
        _intact = 0;
        for (int i = _blocks.Count - 1; i >= 0; i--)
        {
            var block = _blocks[i];
            if (block.hp <= 0f)
            {
                _blocks.RemoveAt(i);
                _broken.Add(block);
                _brokenTotal++;
            }
            else if (block.Transform.Position.X < squad - BehindLimit)
            {
                _blocks.RemoveAt(i);
                SceneObject.Destroy(block.SceneObject);
                _passed++;
            }
            else _intact++;
        }
        for (int i = _broken.Count - 1; i >= 0; i--)
        {
            if (LivePieces(_broken[i]) > 0) continue;
            SceneObject.Destroy(_broken[i].SceneObject);
            _broken.RemoveAt(i);
        }

        int first = (int)MathF.Ceiling(squad + FirstColumnAhead);
        if (_nextColumn < first)
        {
            _nextColumn = first;
            _nextRow = 0;
        }
        while (_intact < _blockCount)
        {
            if (_occupied.Contains(_nextColumn))
            {
                _nextColumn++;
                continue;
            }
            Place(_nextColumn, _nextRow);
            if (++_nextRow == Rows)
            {
                _nextRow = 0;
                _nextColumn++;
            }
        }

        for (int i = _enemies.Count - 1; i >= 0; i--)
        {
            var enemy = _enemies[i];
            if (!enemy.killed) continue;
            _enemies.RemoveAt(i);
            _fallen.Add(enemy);
            _killed++;
        }
        for (int i = _fallen.Count - 1; i >= 0; i--)
        {
            if (_fallen[i].Transform.Position.X >= squad - EnemyBehindLimit) continue;
            SceneObject.Destroy(_fallen[i].SceneObject);
            _fallen.RemoveAt(i);
        }
        foreach (var enemy in _enemies)
        {
            var p = enemy.Transform.Position;
            if (p.X >= squad - EnemyBehindLimit) continue;
            enemy.Transform.Position = new Vector3(EnemyX(EnemyEnter), p.Y, p.Z);
            _walkedIn++;
        }
        while (_enemies.Count < EnemyCount) AddEnemy(EnemyEnter);

        if (squad + FloorAhead > _floorEnd) LengthenFloor(squad);
        // A level's blocks and enemies have their bodies from its start: so do the ones placed here.
        Kiln.Physics.Physics.Settle();
    }

    private void Place(int column, int row)
    {
        var template = _templates[_random.Next(_templates.Length)];
        var block = SceneObject.Instantiate(template, _level.Transform);
        block.Transform.Position = new Vector3(column, 0.5f + row, 0f);
        block.hp = BlockHp;
        _blocks.Add(block);
        _intact++;
        _placed++;
    }

    private float EnemyX(float near) => SquadX + near + (EnemyFar - near) * _random.NextSingle();

    private void AddEnemy(float near)
    {
        var enemy = SceneObject.Instantiate(_enemyTemplate, _level.Transform);
        enemy.Transform.Position = new Vector3(EnemyX(near), 0f, 0f);
        enemy.hp = EnemyHp;
        enemy.walkSpeed = 1f;
        enemy.StartLevel();
        _enemies.Add(enemy);
        _spawned++;
    }

    private void LengthenFloor(float squad)
    {
        _floorEnd = squad + FloorAhead + FloorGrowth;
        var p = _floor.LocalPosition;
        var s = _floor.LocalScale;
        _floor.LocalPosition = new Vector3((_floorStart + _floorEnd) * 0.5f, p.Y, p.Z);
        _floor.LocalScale = new Vector3(_floorEnd - _floorStart, s.Y, s.Z);
        if (_level.Transform.Find("Lane") is { } lane)
        {
            var lp = lane.LocalPosition;
            var ls = lane.LocalScale;
            lane.LocalPosition = new Vector3((_floorStart + _floorEnd) * 0.5f, lp.Y, lp.Z);
            lane.LocalScale = new Vector3(_floorEnd - _floorStart, ls.Y, ls.Z);
        }
    }

    /// <summary>A broken block's pieces that are still shown (falling or lying on the floor).</summary>
    private static int LivePieces(Block block)
    {
        int n = 0;
        var t = block.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.ActiveSelf) n++;
        return n;
    }

    public SceneCounts Counts()
    {
        int bullets = 0;
        var level = _level.Transform;
        for (int i = 0; i < level.ChildCount; i++)
        {
            var o = level.GetChild(i).SceneObject;
            if (o.ActiveSelf && o.GetComponent<Bullet>() != null) bullets++;
        }
        int pieces = 0;
        foreach (var block in _broken) pieces += LivePieces(block);
        int walking = 0;
        foreach (var enemy in _enemies) if (!enemy.killed) walking++;
        return new SceneCounts(_player.weapons.Count, bullets, _intact, walking, pieces);
    }

    /// <summary>Blocks broken since the course was filled.</summary>
    public long Broken => _brokenTotal;

    public string Status()
    {
        float seconds = _tends / 60f;
        return $"{seconds:F1} s of battle, squad at x = {SquadX:F0}; {_brokenTotal} blocks broken ({_brokenTotal / Math.Max(seconds, 1e-3f):F1}/s), " +
               $"{_passed} passed intact, {_placed} placed; {_killed} enemies killed, {_spawned} walked in new, {_walkedIn} walked in again; {Data.user.coin} coins";
    }
}
