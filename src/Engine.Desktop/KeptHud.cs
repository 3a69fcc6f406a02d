using Engine.UI;

namespace Engine.Desktop;

/// <summary>How this frame's HUD reaches the window.</summary>
internal enum HudPass
{
    /// <summary>Nothing on it changed: the kept picture is laid over the scene again.</summary>
    Kept,

    /// <summary>Something changed: the picture is drawn again, then laid over the scene.</summary>
    Redraw,

    /// <summary>It has changed frame after frame (a tween running): drawn straight over the scene, since a picture kept for one frame only costs more.</summary>
    Straight,
}

/// <summary>
/// The HUD's elements as last drawn into its kept picture, and which pass this frame's need: the
/// picture is drawn again only when an element differs (a clock's digit, a prompt shown, a tween's
/// step), the window's size changed or the painter's textures did. Allocates nothing once its list
/// has grown to the HUD's size.
/// </summary>
internal sealed class KeptHud
{
    /// <summary>Frames in a row with a change after which the HUD is drawn straight, until a frame passes without one.</summary>
    public const int ChangingFrames = 3;

    private readonly List<UIDrawItem> drawn = new();
    private int width, height, painterVersion;
    private bool valid;
    private int changedInARow;

    /// <summary>Forgets the kept picture, so that the next frame draws it again.</summary>
    public void Invalidate() => valid = false;

    /// <summary>The pass for <paramref name="items"/> in a window of <paramref name="width"/> by <paramref name="height"/>, with the painter at <paramref name="version"/>; remembers them when they are to be drawn again.</summary>
    public HudPass Next(List<UIDrawItem> items, int width, int height, int version)
    {
        var changed = width != this.width || height != this.height || version != painterVersion || !Same(items);
        if (changed)
        {
            changedInARow++;
            drawn.Clear();
            drawn.AddRange(items);
            (this.width, this.height, painterVersion) = (width, height, version);
        }
        else changedInARow = 0;
        if (changedInARow >= ChangingFrames)
        {
            // Drawn straight: the first frame without a change draws the picture again.
            valid = false;
            return HudPass.Straight;
        }
        if (!changed && valid) return HudPass.Kept;
        valid = true;
        return HudPass.Redraw;
    }

    private bool Same(List<UIDrawItem> items)
    {
        if (items.Count != drawn.Count) return false;
        for (var i = 0; i < items.Count; i++)
            if (!Same(items[i], drawn[i])) return false;
        return true;
    }

    /// <summary>Whether two elements draw the same pixels; a text of the same characters counts as the same whatever string holds it.</summary>
    internal static bool Same(in UIDrawItem a, in UIDrawItem b) =>
        a.Kind == b.Kind && a.Rect == b.Rect && a.Color == b.Color && ReferenceEquals(a.Source, b.Source)
        && a.Sprite == b.Sprite && a.ImageType == b.ImageType && a.FillMethod == b.FillMethod && a.FillOrigin == b.FillOrigin
        && a.FillClockwise == b.FillClockwise && a.FillAmount == b.FillAmount && a.Border == b.Border && a.BorderScale == b.BorderScale
        && a.Text == b.Text && a.FontSize == b.FontSize && a.Alignment == b.Alignment && a.Bold == b.Bold && a.Wrap == b.Wrap;
}
