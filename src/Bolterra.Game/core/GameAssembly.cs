namespace Bolterra;

/// <summary>Marks the game's assembly.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
