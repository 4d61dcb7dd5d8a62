/// <summary>Stand-in for the game's state registry until the real one lands.</summary>
public static class Data
{
    public static GameData game = new();
    public static InputData input = new();
}
