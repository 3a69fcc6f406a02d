namespace Game.Frontend;

/// <summary>
/// Adapts a canvas's scaling to the screen's shape once it starts: wide screens blend width and
/// height evenly, narrow ones follow the width more; exactly 3:2 keeps the designer's match.
/// </summary>
public sealed class CanvasScaleToWidth : Component
{
    private const float Reference = 1.5f;

    protected override void OnStart()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null) return;
        canvas.MatchWidthOrHeight = MatchFor(World.Screen.Width, World.Screen.Height, canvas.MatchWidthOrHeight);
    }

    /// <summary>The match for a screen of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public static float MatchFor(int width, int height, float designed)
    {
        var aspect = (float)width / height;
        if (aspect > Reference) return 0.5f;
        if (aspect < Reference) return 0.2f;
        return designed;
    }
}
