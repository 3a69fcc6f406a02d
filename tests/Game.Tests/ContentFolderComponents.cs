namespace Tests.Shared;

/// <summary>The components the game tests' content files name are the game's.</summary>
public sealed partial class ContentFolder
{
    private static partial System.Reflection.Assembly ComponentAssembly() => typeof(Game.Core.LevelData).Assembly;
}
