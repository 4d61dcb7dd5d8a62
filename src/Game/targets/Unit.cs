using Kiln;

/// <summary>Marks an object of a level template.</summary>
public class Unit : Component
{
}
