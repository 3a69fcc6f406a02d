namespace Game.Npc;

/// <summary>The NPC's animation states; the number is written unchanged into the animator's "State" parameter.</summary>
public enum NPC_States
{
    Idle = 0,
    Walk = 1,
    Run = 2,
    LookAround = 3,
    HappyIdle = 4,
}

/// <summary>The kinds of distraction point.</summary>
public enum RedirectType
{
    /// <summary>Pulls the NPC when its delay ends, replacing any simple point the NPC was going to.</summary>
    SimpleRedirect = 0,

    /// <summary>
    /// Pulls the NPC and remembers the simple point it was going to, sending it back there when
    /// done; while the NPC belongs to a booster point, a newly armed point waits behind it.
    /// </summary>
    BoosterRedirect = 1,
}
