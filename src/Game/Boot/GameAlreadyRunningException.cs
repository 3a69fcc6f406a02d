namespace Game.Boot;

/// <summary>Another game holds the data folder; this one must not touch the player's files.</summary>
public sealed class GameAlreadyRunningException : Exception
{
    public GameAlreadyRunningException(string folder)
        : base($"the game is already running with the data folder '{folder}'; close it before starting another")
    {
    }
}
