namespace Tests.Shared;

/// <summary>The components the engine tests' content files name are this assembly's.</summary>
public sealed partial class ContentFolder
{
    private static partial System.Reflection.Assembly ComponentAssembly() => typeof(ContentFolder).Assembly;
}
