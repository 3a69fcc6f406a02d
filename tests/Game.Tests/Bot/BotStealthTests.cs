using System.Numerics;
using Game.Playtest.Bot;

namespace Game.Tests.Bot;

/// <summary>What the careful bot reads off the resident before it steps into the open.</summary>
public sealed class BotStealthTests
{
    // She walks east along the room's middle, her back to the west end, towards a stop where she turns round.
    private static readonly Vector3 Her = new(1f, 0f, 0f);
    private static readonly Vector3 Stop = new(4f, 0f, 0f);
    private static readonly Vector3 BehindHer = new(-3f, 0f, 0f);

    private static BotWatcher Walking(bool hasStop, Vector3 stopLook, BotAlarm alarm = BotAlarm.Calm) =>
        new(Her, Her + new Vector3(0f, 1.6f, 0f), Vector3.UnitX, 100f, 8f, 3.5f, alarm, hasStop, Stop, stopLook);

    [Theory]
    // Turning round at the stop she will face the spot behind her: it is watched already.
    [InlineData(true, -1f, BotAlarm.Calm, true)]
    // At a stop where she goes on looking east, her back stays turned.
    [InlineData(true, 1f, BotAlarm.Calm, false)]
    // Without a stop in her day (a chase, a search) only where she looks now counts.
    [InlineData(false, -1f, BotAlarm.Calm, false)]
    [InlineData(true, -1f, BotAlarm.Searching, false)]
    public void ASpotBehindHerIsWatchedWhenSheWillTurnRoundAtHerNextStop(bool hasStop, float stopLookX, BotAlarm alarm, bool watched)
    {
        var f = new BotFixture();
        var stealth = new BotStealth(f.World);
        var w = Walking(hasStop, new Vector3(stopLookX, 0f, 0f), alarm);

        Assert.False(stealth.Exposed(w, BehindHer, f.Player));
        Assert.Equal(watched, stealth.ExposedSoon(w, BehindHer, f.Player));
    }

    [Fact]
    public void AStopFarOffIsNotReckonedWithYet()
    {
        var f = new BotFixture();
        var stealth = new BotStealth(f.World);
        var far = Walking(true, -Vector3.UnitX) with { Position = new Vector3(-1f, 0f, 3f), Eye = new Vector3(-1f, 1.6f, 3f) };

        Assert.False(stealth.ExposedSoon(far with { Look = Vector3.UnitZ }, BehindHer, f.Player));
    }
}
