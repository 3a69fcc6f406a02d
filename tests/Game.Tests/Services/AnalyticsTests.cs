/*
 * Checks how game events travel through the two forwarders, GAManager and firebaseinit, into one
 * shared outbox and its file. AnalyticsServices.Install comes first and returns the outbox; the
 * forwarders are then added, and frames must run before logged events are accepted. Both
 * forwarders are held in static fields, so the tests also cover what happens to those across scene
 * loads and new worlds. The later tests use the outbox and settings loader directly, on a
 * temporary folder.
 */
using System.Text.Json;
using Engine.Core;
using Engine.Logging;
using Engine.Storage;
using Game.Services;
using Platform.Analytics;

namespace Game.Tests.Services;

/// <summary>The two analytics forwarders over their stand-in SDKs, and the outbox they share.</summary>
public sealed class AnalyticsTests : GameRig
{
    private readonly string folder = Directory.CreateTempSubdirectory("progress-analytics-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private DataFolder Data => DataFolder.Resolve("stealth-house", folder);

    /// <summary>
    /// Each forwarder sits on its own child object, with the scene's name in front, so a test can
    /// look up one particular copy by name.
    /// </summary>
    private static SceneObject Forwarders(World world, string name)
    {
        var root = world.CreateObject(name);
        world.CreateObject(name + " design", root.Transform).AddComponent<GAManager>();
        world.CreateObject(name + " logged", root.Transform).AddComponent<firebaseinit>();
        return root;
    }

    [Fact]
    public void The_first_forwarders_stay_across_loads_and_a_later_scenes_copies_remove_themselves()
    {
        // No data folder is passed, so the events are read from the outbox in memory.
        var outbox = AnalyticsServices.Install(World, null);
        World.Scenes.Register("One", w => Forwarders(w, "One"));
        World.Scenes.Register("Two", w => Forwarders(w, "Two"));
        World.Scenes.LoadImmediately("One");
        var design = GAManager.Instance!;
        var logged = firebaseinit.instance!;
        Host.RunFrames(3);

        World.Scenes.LoadImmediately("Two");
        Host.RunFrames(3);
        Assert.Same(design, GAManager.Instance);
        Assert.Same(logged, firebaseinit.instance);
        // A static field can go on pointing at a destroyed object, so being the same reference is
        // not enough: both must also still exist.
        Assert.True(design.Exists() && logged.Exists());
        Assert.Null(World.Objects.Find("Two design"));
        Assert.Null(World.Objects.Find("Two logged"));
        // The second scene's copy must remove itself before it initialises the SDK again, so the
        // count stays at one after two scenes.
        Assert.Equal(1, World.GetService<DesignEventSdk>()!.InitializeCount);

        GAManager.Instance!.NewDesignEvent("Level:0:Success");
        firebaseinit.instance!.reportADs("InterstitialAD");
        Assert.Equal(new[] { ("design", "Level:0:Success"), ("logged", "InterstitialAD") }, outbox.Events.Select(e => (e.Sdk, e.Event)));
    }

    [Fact]
    public void A_new_world_starts_without_the_last_worlds_forwarders()
    {
        AnalyticsServices.Install(World, null);
        Forwarders(World, "Old");
        // Making a new rig is enough to clear both static fields, before any forwarder has been
        // added to its world.
        using var next = new GameRig();
        Assert.Null(GAManager.Instance);
        Assert.Null(firebaseinit.instance);

        var outbox = AnalyticsServices.Install(next.World, null);
        Forwarders(next.World, "New");
        Assert.Equal("New design", GAManager.Instance!.Name);
        GAManager.Instance.NewDesignEvent("Start:Game:0");
        // The event lands in the new world's outbox, so the new forwarder is bound to its own
        // world's services.
        Assert.Single(outbox.Events);
    }

    [Fact]
    public void Logged_events_before_the_dependency_check_completes_are_dropped_and_never_sent_later()
    {
        var outbox = AnalyticsServices.Install(World, null);
        Forwarders(World, "Boot");
        var logged = firebaseinit.instance!;

        Host.RunFrame(); // first start: the check begins
        logged.reportADs("InterstitialAD");
        Assert.False(logged.Initialized);
        Host.RunFrame(); // its answer arrives on this frame
        Assert.True(logged.Initialized);
        Assert.NotNull(logged.app);
        logged.reportADs("RewardedAD");
        // Several more frames pass so that a queued first event would have time to turn up. The
        // list must still hold only the second one.
        Host.RunFrames(5);

        Assert.Equal(new[] { "RewardedAD" }, outbox.Events.Select(e => e.Event));
    }

    /// <summary>
    /// The status can be given by name or by number; 4 is read as UnavailablePermission.
    /// </summary>
    [Theory]
    [InlineData("{\"dependencyStatus\": \"UnavailableMissing\"}", "UnavailableMissing")]
    [InlineData("{\"dependencyStatus\": 4}", "UnavailablePermission")]
    public void A_failing_dependency_status_from_the_settings_switches_logged_events_off_for_the_run(string settings, string statusName)
    {
        // Written before Install, which is given the data folder and reads the settings from
        // there.
        File.WriteAllText(Data.File(LoggedEventSettings.FileName), settings);
        var outbox = AnalyticsServices.Install(World, Data);
        Forwarders(World, "Boot");
        Host.RunFrames(3);
        firebaseinit.instance!.reportADs("bannerAD");
        GAManager.Instance!.NewDesignEvent("Start:Game:0");

        Assert.False(firebaseinit.instance.Initialized);
        // One report in the log, although three frames ran and an event was sent afterwards, so
        // the failure is not repeated per call.
        Assert.Equal(1, Lines.Count(statusName));
        Assert.Contains(Lines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(statusName, StringComparison.Ordinal));
        Assert.Equal(new[] { "design" }, outbox.Events.Select(e => e.Sdk));
    }

    /// <summary>
    /// An unknown name, an undefined number, two names joined by a comma and text that is not JSON.
    /// The third needs its own check, because .NET's enum parsing accepts comma-separated names and
    /// combines them.
    /// </summary>
    [Theory]
    [InlineData("{\"dependencyStatus\": \"Sometimes\"}")]
    [InlineData("{\"dependencyStatus\": 99}")]
    [InlineData("{\"dependencyStatus\": \"Available, UnavailableMissing\"}")]
    [InlineData("not json")]
    public void Unreadable_settings_are_reported_and_the_defaults_used(string settings)
    {
        var path = Data.File(LoggedEventSettings.FileName);
        File.WriteAllText(path, settings);
        Assert.Equal(DependencyStatus.Available, LoggedEventSettings.Load(path, World.Log).DependencyStatus);
        Assert.Contains(Lines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(path, StringComparison.Ordinal));
        // The user's file is left exactly as it was, so a mistake in it can still be corrected by
        // hand.
        Assert.Equal(settings, File.ReadAllText(path));
    }

    [Fact]
    public void The_outbox_file_gets_one_json_object_a_line_appended_across_runs()
    {
        var path = Data.File(AnalyticsOutbox.FileName);
        var at = new DateTime(2026, 12, 23, 17, 5, 0, DateTimeKind.Utc);
        new AnalyticsOutbox(path, World.Log, () => at).Record("design", "Level:7:Fail");
        // A second outbox on the same path plays the part of a later run, so it has to append and
        // not overwrite. The quote in its event must be escaped in the file and come back
        // unchanged from ReadFile.
        new AnalyticsOutbox(path, World.Log, () => at.AddSeconds(1)).Record("logged", "Quote\"d");

        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        // The time is written in round-trip form, with seven decimals and a Z because the value is
        // UTC; that keeps it exact when read back.
        Assert.Equal("2026-12-23T17:05:00.0000000Z", first.RootElement.GetProperty("time").GetString());
        Assert.Equal("design", first.RootElement.GetProperty("sdk").GetString());
        Assert.Equal("Level:7:Fail", first.RootElement.GetProperty("event").GetString());
        Assert.Equal(
            new[] { new AnalyticsEvent(at, "design", "Level:7:Fail"), new AnalyticsEvent(at.AddSeconds(1), "logged", "Quote\"d") },
            AnalyticsOutbox.ReadFile(path));
    }

    [Fact]
    public void A_failed_write_is_logged_and_the_game_goes_on()
    {
        // The subfolder does not exist, so the write fails. Record must not throw: the event stays
        // in memory and the error in the log names it.
        var outbox = new AnalyticsOutbox(Path.Combine(folder, "missing", AnalyticsOutbox.FileName), World.Log);
        outbox.Record("design", "Level:0:Success");
        Assert.Single(outbox.Events);
        Assert.True(Lines.Contains("Level:0:Success\" could not be written"));
    }
}
