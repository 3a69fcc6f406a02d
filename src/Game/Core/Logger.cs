using Engine.Logging;

namespace Game.Core;

/// <summary>The game's log gate: lines reach the engine's log only while <see cref="Constant.canLog"/> is true.</summary>
public static class Logger
{
    /// <summary>The engine log of the running world (<see cref="World.Current"/>); none when no world runs.</summary>
    public static Log? Target => World.Current?.Log;

    public static void Log(string message)
    {
        if (Constant.canLog) Target?.Debug(message);
    }

    public static void LogError(string message)
    {
        if (Constant.canLog) Target?.Error(message);
    }

    public static void LogWarning(string message)
    {
        if (Constant.canLog) Target?.Warning(message);
    }
}
