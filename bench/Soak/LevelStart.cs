using System.Globalization;

namespace Bench.Soak;

/// <summary>
/// The game's measure at one level start (<see cref="Frame"/> is the frame that set the level up,
/// <see cref="Coins"/> the coins then), taken a few frames later, once the physics world has let go of the level before: the managed
/// heap after a full collection, in bytes, and counts of what is alive. <see cref="Objects"/> counts
/// every live object; <see cref="Outside"/> those outside the running level (managers, camera,
/// interface, level templates); <see cref="LevelObjects"/> the level's own but for its guns (which
/// follow the shelf) and its bullets (which follow the shots taken); <see cref="Components"/> the
/// components of those two groups. <see cref="Bodies"/> counts the physics world's bodies, guns
/// included; <see cref="Meshes"/> the distinct meshes live objects draw; <see cref="GpuMeshes"/> the
/// meshes with a copy on the graphics card (none headless).
/// </summary>
public readonly record struct LevelStart(
    int Frame, int Level, string Template, int Coins, long HeapBytes, int Objects, int Outside, int LevelObjects,
    int Guns, int Bullets, int Components, int Bodies, int Meshes, int GpuMeshes)
{
    public const string Heading =
        "   frame  level  template           coins  heap MB  objects  outside  level  guns  bullets  components  bodies  meshes  gpu";

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Frame,8}  {Level,5}  {Template,-15}  {Coins,7}  {HeapBytes / (1024.0 * 1024.0),7:F2}  {Objects,7}  {Outside,7}  {LevelObjects,5}  {Guns,4}  {Bullets,7}  {Components,10}  {Bodies,6}  {Meshes,6}  {GpuMeshes,3}");
}
