using Kiln;

/// <summary>A marker without fields or behaviour of its own.</summary>
public sealed class LevelUiHp : Component
{
}
