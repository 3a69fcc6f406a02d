using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Settings for a whole subtree: its alpha multiplies the alpha of every element below (groups
/// nest by multiplying), and either flag turned off applies to every element below whatever the
/// groups further down say. A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Component
{
    /// <summary>0..1; values outside are clamped where they are used.</summary>
    public float Alpha = 1f;

    /// <summary>False makes the buttons and sliders below ignore presses and show their disabled look.</summary>
    public bool Interactable = true;

    /// <summary>False lets the pointer pass through the elements below to whatever lies under them.</summary>
    public bool BlocksRaycasts = true;

    internal float EffectiveAlpha => Math.Clamp(Alpha, 0f, 1f);
}
