using System.Runtime;

namespace Game.Playtest;

/// <summary>
/// The runtime's record of the code it compiled during a launch, kept in the data folder: the next
/// launch compiles that code on a spare core ahead of need, instead of on the window's thread as
/// its first frame reaches it. Started once the folder is this game's, so that a launch refused
/// because the game is already running leaves the record alone. A record that is missing, out of
/// date or unreadable only means the code is compiled as it is reached.
/// </summary>
internal static class StartProfile
{
    public const string FileName = "start.jitprofile";

    public static void Record(string dataFolder)
    {
        ProfileOptimization.SetProfileRoot(dataFolder);
        ProfileOptimization.StartProfile(FileName);
    }
}
