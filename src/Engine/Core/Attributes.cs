namespace Kiln;

/// <summary>
/// Marks a non-public field as part of a template: <see cref="SceneObject.Instantiate"/> copies it
/// like a public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredAttribute : Attribute;

/// <summary>
/// Marks run-time state that a copy of a template never inherits. On a field, that field starts
/// fresh in every copy; on a class, no field of that type is ever copied (runners, caches).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class)]
public sealed class NotStoredAttribute : Attribute;

/// <summary>
/// Orders the ticks of a component type against others: lower runs first, the default is 0.
/// Components of equal order tick in the order they were enabled.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
