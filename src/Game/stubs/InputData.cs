using System.Numerics;

/// <summary>Stand-in for the game's pointer record until the real one lands.</summary>
public class InputData
{
    public Vector3 pointerDownPosition;
    public Vector3 prevPointerDownPosition;
}
