using Kiln;

/// <summary>A component without behaviour that start-up registers in the game record.</summary>
public sealed class ResourceManager : Component
{
}
