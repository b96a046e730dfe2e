namespace Gloam.Game;

/// <summary>Stands for the game's assembly, so that the program and tests can register its components.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
