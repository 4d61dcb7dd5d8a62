using Kiln.Rendering;

/// <summary>Stand-in for the game's run-time record until the real one lands.</summary>
public class GameData
{
    public Camera? mainCamera;
}
