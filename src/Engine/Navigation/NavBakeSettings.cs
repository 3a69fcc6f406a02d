namespace Engine.Navigation;

/// <summary>How the walkable surface is baked: its cell size and the agent it is cleared for.</summary>
public sealed class NavBakeSettings
{
    /// <summary>Side of a square grid cell, in metres.</summary>
    public float CellSize = 0.25f;

    /// <summary>Clearance kept from obstacles and floor edges, in metres.</summary>
    public float AgentRadius = 0.25f;

    /// <summary>Obstacles reaching no higher above the floor than this are walked over.</summary>
    public float StepHeight = 0.2f;

    /// <summary>Obstacles starting this far or more above the floor are walked under.</summary>
    public float AgentHeight = 2f;

    /// <summary>Largest grid the bake accepts, so a stray floor far away fails loudly instead of eating memory.</summary>
    public int MaxCells = 4_000_000;

    /// <summary>Throws with the name of the first setting that cannot be baked with.</summary>
    public void Validate()
    {
        if (!(CellSize >= 0.01f) || float.IsInfinity(CellSize))
            throw new ArgumentException($"Navigation cell size must be at least 0.01 m, not {CellSize}.", nameof(CellSize));
        if (!(AgentRadius >= 0f) || float.IsInfinity(AgentRadius))
            throw new ArgumentException($"Navigation agent radius must be 0 or more, not {AgentRadius}.", nameof(AgentRadius));
        if (!(StepHeight >= 0f) || float.IsInfinity(StepHeight))
            throw new ArgumentException($"Navigation step height must be 0 or more, not {StepHeight}.", nameof(StepHeight));
        if (!(AgentHeight > StepHeight) || float.IsInfinity(AgentHeight))
            throw new ArgumentException($"Navigation agent height ({AgentHeight}) must be more than the step height ({StepHeight}).", nameof(AgentHeight));
        if (MaxCells < 1)
            throw new ArgumentException($"Navigation cell limit must be at least 1, not {MaxCells}.", nameof(MaxCells));
    }
}
