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
    public const int Ragdoll = 14;
    public const int Twin = 15;

    /// <summary>What shots hit: blocks (and their pieces), voxel cubes and enemies, never the guns.</summary>
    public const int BulletMask = (1 << Block) | (1 << Cube) | (1 << Enemy);

    /// <summary>
    /// Guns keep each other apart and reach the goal volume but fly through the course; pieces of
    /// blocks and released cubes fall onto the floor and onto each other; the aim touches cubes.
    /// Physical figures stand on the floor and are struck by pieces and cubes; their animated twins
    /// touch nothing.
    /// </summary>
    public static void ConfigureCollisions()
    {
        int[] all = [Default, Gun, Aim, Block, Cube, Enemy, Goal, Ragdoll, Twin];
        foreach (int a in all)
            foreach (int b in all)
                Physics.IgnoreLayerCollision(a, b, true);
        Touch(Gun, Gun);
        Touch(Gun, Goal);
        Touch(Block, Default);
        Touch(Block, Block);
        Touch(Cube, Default);
        Touch(Cube, Cube);
        Touch(Cube, Block);
        Touch(Aim, Cube);
        Touch(Ragdoll, Default);
        Touch(Ragdoll, Ragdoll);
        Touch(Ragdoll, Block);
        Touch(Ragdoll, Cube);
    }

    private static void Touch(int a, int b) => Physics.IgnoreLayerCollision(a, b, false);
}
