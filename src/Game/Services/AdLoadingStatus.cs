namespace Game.Services;

/// <summary>An ad's load state, for content and tools; the manager keeps its own flags.</summary>
public enum AdLoadingStatus
{
    NotLoaded = 0,
    Loading = 1,
    Loaded = 2,
    NoInventory = 3,
}
