using Engine.Core;

namespace Platform.Sdk;

/// <summary>
/// The game is paused while an SDK's own screen (a full-screen ad, the consent form) covers it, as
/// a phone pauses an app whose window another one covers: the first cover stops the world's clock,
/// the last one to end gives back the time scale the game had, or the one the game asked for while
/// covered, so an answer such as "time scale 1 after the ad" still holds once the cover is gone.
/// </summary>
public sealed class ScreenCover : WorldSystem
{
    private int covers;
    private float resumeScale = 1f;

    /// <summary>After the other systems' pre-update, so an SDK answer that set the time scale is caught in the same frame.</summary>
    public override int Order => 1000;

    public bool IsCovered => covers > 0;

    /// <summary>The time scale the game gets back when the last cover ends.</summary>
    public float ResumeScale => resumeScale;

    public void Begin()
    {
        if (covers++ == 0) resumeScale = World.Clock.TimeScale;
        Hold();
    }

    public void End()
    {
        if (covers == 0) return;
        Hold();
        if (--covers == 0) World.Clock.TimeScale = resumeScale;
    }

    protected override void PreUpdate() => Hold();

    private void Hold()
    {
        if (covers == 0 || World.Clock.TimeScale == 0f) return;
        resumeScale = World.Clock.TimeScale;
        World.Clock.TimeScale = 0f;
    }
}
