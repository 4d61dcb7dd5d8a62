using System.Globalization;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

namespace Bench.Soak;

/// <summary>
/// The game's measure at one level start (<see cref="Frame"/> is the frame that set the level up,
/// <see cref="Coins"/> the coins then), taken a few frames later, once the physics world has let go of the level before: the managed
/// heap after a full collection, in bytes, and counts of what is alive. <see cref="Objects"/> counts
/// every live object; <see cref="Outside"/> those outside the running level (managers, camera,
/// interface, level templates); <see cref="LevelObjects"/> the level's own but for its guns (which
/// follow the shelf) and its bullets (which follow the shots taken); <see cref="Broken"/> the blocks
/// broken since the start and <see cref="Pieces"/> their pieces; <see cref="Components"/> the
/// components of the first two groups (a piece's body and collider come with its block).
/// <see cref="Bodies"/> counts the physics world's bodies, guns and pieces included (a broken
/// block's own body has left it); <see cref="Meshes"/> the distinct meshes live objects draw; <see cref="GpuMeshes"/> the
/// meshes with a copy on the graphics card (none headless); <see cref="PairSlots"/> the slots of the physics
/// library's table of broad-phase pairs, which the library doubles past half full and shrinks once under an
/// eighth full (16,384 slots of 8 B at the least), so that the same start can find it at either of two sizes.
/// </summary>
public readonly record struct LevelStart(
    int Frame, int Level, string Template, int Coins, long HeapBytes, int Objects, int Outside, int LevelObjects,
    int Guns, int Bullets, int Broken, int Pieces, int Components, int Bodies, int Meshes, int GpuMeshes, int PairSlots = 0)
{
    public const string Heading =
        "   frame  level  template           coins  heap MB  objects  outside  level  guns  bullets  broken  pieces  components  bodies  meshes  gpu  pair slots";

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Frame,8}  {Level,5}  {Template,-15}  {Coins,7}  {HeapBytes / (1024.0 * 1024.0),7:F2}  {Objects,7}  {Outside,7}  {LevelObjects,5}  {Guns,4}  {Bullets,7}  {Broken,6}  {Pieces,6}  {Components,10}  {Bodies,6}  {Meshes,6}  {GpuMeshes,3}  {PairSlots,10}");

    /// <summary>
    /// Takes the measure of the running game for the level that started in <paramref name="frame"/>
    /// as level number <paramref name="level"/> of template <paramref name="template"/>, with
    /// <paramref name="coins"/> coins. Take it a few frames in, once the physics world has stepped:
    /// until then it still holds the pairs of the level before.
    /// </summary>
    public static LevelStart Take(int frame, int level, string template, int coins)
    {
        // A ray cast settles the physics world's queued changes first, so that the bodies of a block
        // broken in this very frame are counted with its pieces.
        Physics.Raycast(new Vector3(0f, -1000f, 0f), Vector3.UnitY, out _, 1f, layerMask: 0);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long heap = GC.GetTotalMemory(forceFullCollection: false);

        var running = Data.level;
        // Guns follow the shelf and bullets the shots taken: they are counted on their own.
        var own = new HashSet<SceneObject>();
        foreach (var gun in running.player.weapons) foreach (var t in Subtree(gun.Transform)) own.Add(t.SceneObject);
        int bullets = 0;
        foreach (var bullet in running.GetComponentsInChildren<Bullet>(includeInactive: true))
        {
            bullets++;
            foreach (var t in Subtree(bullet.Transform)) own.Add(t.SceneObject);
        }
        var inLevel = new HashSet<SceneObject>();
        foreach (var t in Subtree(running.Transform)) inLevel.Add(t.SceneObject);
        // A block broken since the start (a press can start the battle in its first frame) switched on
        // its pieces' bodies and colliders, which its template carries switched off, and lost its own
        // body: the pieces are counted on their own; the components stay the same.
        int broken = 0, pieces = 0;
        foreach (var block in running.GetComponentsInChildren<Block>(includeInactive: true))
        {
            if (block.hp > 0f) continue;
            broken++;
            foreach (var body in block.GetComponentsInChildren<Rigidbody>(includeInactive: true))
                if (body.Enabled) pieces++;
        }

        int objects = 0, outside = 0, levelObjects = 0, components = 0;
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var o in Engine.Require.Scene.AllObjects())
        {
            objects++;
            if (own.Contains(o)) continue;
            if (inLevel.Contains(o)) levelObjects++;
            else outside++;
            foreach (var c in o.GetComponents<Component>())
            {
                components++;
                if (c is MeshFilter { Mesh: { } m }) meshes.Add(m);
                else if (c is SkinnedMeshRenderer { Mesh: { } sm }) meshes.Add(sm);
            }
        }

        var physics = Engine.Require.GetSystem<PhysicsSystem>()!;
        var render = Engine.Require.GetSystem<RenderSystem>()!;
        return new LevelStart(frame, level, template, coins, heap, objects, outside, levelObjects,
            running.player.weapons.Count, bullets, broken, pieces, components, physics.BodyCount, meshes.Count, render.LastFrame.GpuMeshes,
            physics.BroadPhasePairs.Slots);
    }

    private static IEnumerable<Transform> Subtree(Transform root)
    {
        yield return root;
        for (int i = 0; i < root.ChildCount; i++)
            foreach (var t in Subtree(root.GetChild(i))) yield return t;
    }
}
