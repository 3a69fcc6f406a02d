namespace Game.Core;

/// <summary>The game's scenes in build order; a member's name is its scene's name.</summary>
public enum SceneNames
{
    SplashScene = 0,
    Menu = 1,
    LevelSelectionScreen = 2,
    LoadingScene = 3,
    Gameplay = 4,
}

public enum GameState
{
    HIDE = 0,
    UNHIDE = 1,
}

public enum PlayerState
{
    NORMAL = 0,
    CROUCH = 1,
    LOW_ENERGY = 2,
    ELECTRIC_SHOCK = 3,
    FALLEN = 4,
    NONE = 5,
    LIZZARDBITTEN = 6,
    EXPLOSION = 7,
    BEES_BITTEN = 8,
    ELECTRICBOMBEXPLODE = 9,
    PIRANAFISHBITTEN = 10,
    ANTBITTEN = 11,
    LEVELFAIL = 12,
}

/// <summary>The NPC's tasks; a member's name is also the resource name of its task object under "Tasks/".</summary>
public enum TaskName
{
    None = 0,
    HappyIdle = 1,
}
