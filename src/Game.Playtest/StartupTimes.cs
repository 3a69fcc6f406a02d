using System.Globalization;
using Engine.Hosting;

namespace Game.Playtest;

/// <summary>
/// How long the game took, from the moment the process started, to show its first frame and to
/// reach its first menu frame. Told about every finished frame; prints what it saw.
/// </summary>
public sealed class StartupTimes
{
    /// <summary>Milliseconds from process start to the end of the first frame; null before it.</summary>
    public double? FirstFrame { get; private set; }

    /// <summary>Milliseconds from process start to the end of the first frame of the menu; null if none came.</summary>
    public double? Menu { get; private set; }

    /// <summary>Call once a frame has been run (and drawn, in the window).</summary>
    public void AfterFrame(World world)
    {
        if (FirstFrame == null) FirstFrame = Since();
        if (Menu == null && world.Scenes.Active.Name == nameof(SceneNames.Menu)) Menu = Since();
    }

    private static double Since() => ProcessClock.SinceStartMilliseconds;

    /// <summary>"start to first frame: N ms", "start to menu: N ms" when a menu came, and the resident memory now.</summary>
    public string Report()
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"start to first frame: {FirstFrame ?? 0:0} ms");
        if (Menu != null) text += string.Create(CultureInfo.InvariantCulture, $"\nstart to menu: {Menu:0} ms");
        text += string.Create(CultureInfo.InvariantCulture, $"\nresident memory: {ProcessClock.ResidentBytes / (1024.0 * 1024.0):0.0} MB");
        return text;
    }
}
