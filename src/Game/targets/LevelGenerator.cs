using Kiln;

/// <summary>A level generator that generates nothing; nothing calls it.</summary>
public class LevelGenerator : Component
{
    public void StartLevel()
    {
    }
}
