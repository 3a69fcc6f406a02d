using Engine.Character;
using Engine.Rendering;

namespace Game.Settings;

/// <summary>
/// Chooses the render quality on a machine where the player never chose one: over the first
/// seconds of play in the window it measures the frame rate at the full look, then keeps the
/// highest quality that holds the display's pace, stored under the settings' "Quality" so later
/// launches start with it. A choice on the settings page always wins. Headless runs measure
/// nothing, since their frames never wait on drawing.
/// </summary>
public sealed class QualityProbe : WorldSystem
{
    /// <summary>Frames of play left out first: a level's opening frames wait on its loading, not on its drawing.</summary>
    public const int SettleFrames = 60;

    /// <summary>Frames measured: about three seconds at the display's pace.</summary>
    public const int MeasuredFrames = 180;

    private readonly float[] intervals = new float[MeasuredFrames];
    private int settled, measured;
    private bool done;

    /// <summary>After the settings system, so a choice applied this frame is seen.</summary>
    public override int Order => 360;

    /// <summary>
    /// The quality for a measured rate of <paramref name="framesPerSecond"/> at the full look, when
    /// the display shows at most <paramref name="pace"/> frames a second: the full look while it
    /// keeps nine tenths of the pace, the sun's shadows without patterns while it keeps seven
    /// tenths (patterns cost about a tenth of a frame), and otherwise the plainest.
    /// </summary>
    public static RenderQuality Pick(float framesPerSecond, float pace)
    {
        if (framesPerSecond >= 0.9f * pace) return RenderQuality.High;
        return framesPerSecond >= 0.7f * pace ? RenderQuality.Medium : RenderQuality.Low;
    }

    protected override void LateUpdate()
    {
        if (done) return;
        if (World.Draw == null || !InPlay())
        {
            settled = 0;
            return;
        }
        if (settled < SettleFrames)
        {
            // Asked once as play begins, not every frame: the store's answer costs a read of its file.
            if (settled == 0 && PrefsStore.Current.HasKey(SettingManager.QualityKey))
            {
                done = true;
                return;
            }
            settled++;
            return;
        }
        intervals[measured++] = World.Clock.UnscaledDeltaTime;
        if (measured < MeasuredFrames) return;
        done = true;
        if (PrefsStore.Current.HasKey(SettingManager.QualityKey)) return;
        Array.Sort(intervals);
        var median = intervals[MeasuredFrames / 2];
        var pick = Pick(median > 0f ? 1f / median : float.PositiveInfinity, Pace(World.Screen));
        World.Screen.Quality = pick;
        PrefsStore.Current.SetInt(SettingManager.QualityKey, (int)pick);
        World.Log.Debug($"Render quality {pick} chosen from {1f / median:F0} frames a second.");
    }

    /// <summary>A level is playing: the main camera follows a character.</summary>
    private bool InPlay() => Camera.MainOf(World) is { } camera && camera.GetComponent<ThirdPersonCamera>() != null;

    /// <summary>The most frames a second the window shows: the display's 60, or a lower frame cap.</summary>
    private static float Pace(Screen screen) => !screen.VSync && screen.FrameCap is > 0 and < 60 ? screen.FrameCap : 60f;
}
