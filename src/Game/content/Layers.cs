using Kiln.Physics;

/// <summary>The physics layers of the game's objects and which of them touch.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Gun = 8;
    public const int Aim = 9;
    public const int Block = 10;
    public const int Cube = 11;
    public const int Enemy = 12;
    public const int Goal = 13;

    /// <summary>Solid scenery beside and over the course (rails, pipes, arches): pieces and cubes land on it, shots pass it.</summary>
    public const int Scenery = 14;

    /// <summary>The bones of physical figures, and their animated twins (which touch nothing).</summary>
    public const int Ragdoll = 15;
    public const int Twin = 16;

    /// <summary>What shots hit: blocks (and their pieces), voxel cubes and enemies, never the guns.</summary>
    public const int BulletMask = (1 << Block) | (1 << Cube) | (1 << Enemy);

    /// <summary>
    /// Guns keep each other apart, reach the goal volume and are pushed aside by blocks and their
    /// pieces, never passing through a tower, but fly through the scenery; pieces of blocks and
    /// released cubes fall onto the floor, the scenery and each other; the aim touches cubes.
    /// Physical figures stand on the floor and the scenery and are struck by pieces and cubes; their
    /// animated twins touch nothing.
    /// </summary>
    public static void ConfigureCollisions()
    {
        int[] all = [Default, Gun, Aim, Block, Cube, Enemy, Goal, Scenery, Ragdoll, Twin];
        foreach (int a in all)
            foreach (int b in all)
                Physics.IgnoreLayerCollision(a, b, true);
        Touch(Gun, Gun);
        Touch(Gun, Goal);
        Touch(Gun, Block);
        Touch(Block, Default);
        Touch(Block, Block);
        Touch(Cube, Default);
        Touch(Cube, Cube);
        Touch(Cube, Block);
        Touch(Block, Scenery);
        Touch(Cube, Scenery);
        Touch(Aim, Cube);
        Touch(Ragdoll, Default);
        Touch(Ragdoll, Ragdoll);
        Touch(Ragdoll, Block);
        Touch(Ragdoll, Cube);
        Touch(Ragdoll, Scenery);
    }

    private static void Touch(int a, int b) => Physics.IgnoreLayerCollision(a, b, false);
}
