using Engine.Hosting;
using Game.Boot;
using Game.Core;
using Game.Playtest.Bot;
using Game.Services;
using Platform.Ads;
using Platform.Analytics;

namespace Game.Tests.Services;

/// <summary>
/// Levels played headless by the bot with the game's services as a run straight into a level
/// creates them: the consent form answered, ads loaded, shown and closed as a player would.
/// </summary>
public sealed class AdsInPlayTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so each begins with an empty
    /// folder: no consent given, no settings, no earlier events.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("ads-in-play-").FullName;
    private GameSession? session;

    /// <summary>
    /// The session goes first because it keeps files such as its log in the folder, and an open
    /// file can make the delete fail. It is null if a test stopped before creating one.
    /// </summary>
    public void Dispose()
    {
        session?.Dispose();
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// The order matters: settings are written before the session reads them, and services exist
    /// before the level starts. The beforeBot step runs once the level has started but before the
    /// bot exists, so frames run there pass without anyone answering forms or closing ads.
    /// </summary>
    private (AutoplayRun run, HeadlessHost host) Start(int level, string? settingsOverride = null, Action<HeadlessHost>? beforeBot = null)
    {
        if (settingsOverride != null) File.WriteAllText(Path.Combine(data, AdNetworkSettings.FileName), settingsOverride);
        session = GameSession.Create(new BootOptions { DataDir = data, ConsoleLog = false, Seed = 1 });
        var host = new HeadlessHost(session.World);
        Assert.True(session.CreateServices());
        session.StartLevel(level);
        beforeBot?.Invoke(host);
        return (new AutoplayRun(session.World, new GameLevelView(session.World), 1), host);
    }

    /// <summary>
    /// The bot acts before the first frame and again after each one, and the loop ends only when it
    /// reports the run as over.
    /// </summary>
    private static void Finish(AutoplayRun run, HeadlessHost host)
    {
        while (!run.AfterFrame()) host.RunFrame();
    }

    private List<AnalyticsEvent> Outbox() => AnalyticsOutbox.ReadFile(Path.Combine(data, AnalyticsOutbox.FileName));

    [Fact]
    public void A_broken_settings_file_in_the_data_folder_is_ignored_and_the_log_says_so()
    {
        // The settings are read on a worker while the data folder opens; their complaint still reaches the game's log.
        File.WriteAllText(Path.Combine(data, AdNetworkSettings.FileName), """{ "interstitial": { "fillRate": 2 } }""");
        session = GameSession.Create(new BootOptions { DataDir = data, ConsoleLog = false, Seed = 1 });

        var settings = session.World.RequireService<AdNetwork>().Settings;
        Assert.InRange(settings.Interstitial.FillRate, 0, 1);
        // The log file takes its lines on a worker: closing the session is what waits for them.
        session.Dispose();
        session = null;
        var log = File.ReadAllText(Path.Combine(data, "game.log"));
        Assert.Contains("\"interstitial.fillRate\" must be between 0 and 1", log);
        Assert.Contains("This file is ignored.", log);
    }

    [Fact]
    public void The_bot_consents_wins_and_closes_the_interstitial_shown_at_the_win()
    {
        // Uncapped, the network fills the win's request as it fills every one.
        var (run, host) = Start(0, """{"interstitial": {"frequencyCapSeconds": 0}}""");
        Finish(run, host);

        Assert.True(run.Won, run.Report(0));
        // The interstitial alone: a first launch gets no app-open ad in its first minute.
        Assert.Equal(1, run.Bot.Screens.AdsClosed);
        var network = session!.World.RequireService<AdNetwork>();
        Assert.Null(network.Showing);
        Assert.Equal(1f, session.World.Clock.TimeScale);
        var events = Outbox().Select(e => (e.Sdk, e.Event)).ToList();
        Assert.Contains(("logged", "InterstitialAD"), events);
        Assert.Contains(("design", "Level:0:Success"), events);
        Assert.True(File.Exists(Path.Combine(data, Platform.Consent.ConsentSdk.StateFileName)));
    }

    [Fact]
    public void With_the_networks_own_limits_a_first_launchs_first_level_meets_no_full_screen_ad()
    {
        var (run, host) = Start(0);
        Finish(run, host);

        Assert.True(run.Won, run.Report(0));
        Assert.Equal(0, run.Bot.Screens.AdsClosed);
        var events = Outbox().Select(e => e.Event).ToList();
        Assert.DoesNotContain("InterstitialAD", events);
        Assert.DoesNotContain("AppOpenAD", events);
        // The capped requests were answered, and the answer went to the log file only (closing the session waits for its lines).
        session!.Dispose();
        session = null;
        var log = File.ReadAllText(Path.Combine(data, "game.log"));
        Assert.Contains("Interstitial ad failed to load an ad with error : No fill.", log);
        Assert.DoesNotContain("[error] Interstitial ad failed", log);
    }

    [Fact]
    public void A_skip_through_a_watched_rewarded_ad_completes_the_level()
    {
        var (run, host) = Start(0, beforeBot: h =>
        {
            // The consent form comes first; consent is given before the skip.
            var consent = session!.World.RequireService<Platform.Consent.ConsentSdk>();
            Assert.True(h.RunUntil(() => consent.IsFormShowing, 300));
        });
        var manager = (AdmobAdsManager)AdsManager.Instance!;
        // The bot is stepped inside the condition so that it can answer the form and close ads
        // while the test waits. The skip needs both a loaded rewarded ad and a free screen:
        // without the first it would only request one.
        Assert.True(host.RunUntil(() =>
        {
            run.AfterFrame();
            // The app-open ad that follows consent, where the machine has a network, is closed first.
            return AdmobAdsManager.rewardedDict.ContainsKey(manager.rewardedID) && session!.World.RequireService<AdNetwork>().Showing == null;
        }, 600));
        // Game time, not real time: it hardly advances while an ad holds the game, so the
        // difference taken below measures play and not waiting.
        var started = session!.World.Clock.Time;

        GameManager.Instance!.SkipLevel();
        Assert.IsType<RewardedAd>(session.World.RequireService<AdNetwork>().Showing);
        var view = new GameLevelView(session.World);
        // The bot has to watch the ad to its end here. The level is then won by the reward, well
        // before it could have been played through.
        Assert.True(host.RunUntil(() =>
        {
            run.AfterFrame();
            return view.Outcome == BotOutcome.Won;
        }, 1200));
        // The game was paused behind the ad until the reward came.
        Assert.True(session.World.Clock.Time - started < 0.5, $"{session.World.Clock.Time - started} s of play behind the ad");
        Finish(run, host);

        Assert.True(run.Won, run.Report(0));
        Assert.Equal(1, run.Bot.Screens.RewardsWatched);
        Assert.Contains(("logged", "RewardedAD"), Outbox().Select(e => (e.Sdk, e.Event)));
    }

    [Fact]
    public void Play_never_waits_on_an_ad_network_that_fails_every_load()
    {
        // All five formats fail to load, so the run gets no ad at all to show or close.
        var (run, host) = Start(0, """
            { "banner": { "fillRate": 0 }, "bigBanner": { "fillRate": 0 }, "interstitial": { "fillRate": 0 },
              "rewarded": { "fillRate": 0 }, "appOpen": { "fillRate": 0 } }
            """);
        Finish(run, host);

        Assert.True(run.Won, run.Report(0));
        Assert.Equal(0, run.Bot.Screens.AdsClosed);
        var network = session!.World.RequireService<AdNetwork>();
        // Guards against a hollow pass: the game must have asked for ads and been refused, not
        // merely never have asked.
        Assert.True(network.LoadsRequested >= 4);
        Assert.DoesNotContain(Outbox(), e => e.Event == "InterstitialAD");
        // Even a skip asked for now must leave the screen free, as there is no rewarded ad to
        // show.
        GameManager.Instance!.SkipLevel();
        Assert.Null(network.Showing);
    }

    /// <summary>
    /// Covers two shapes, 16:9 at two sizes and 4:3, since the layout of HUD and banner depends on
    /// the screen.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    public void The_banner_strip_leaves_the_huds_buttons_and_timer_uncovered(int width, int height)
    {
        // Consent is stored beforehand, so no bot is needed to answer the form and the banner can
        // appear by itself.
        File.WriteAllText(Path.Combine(data, Platform.Consent.ConsentSdk.StateFileName), "{\"status\": \"Obtained\"}");
        var (_, host) = Start(0);
        session!.World.Screen.Width = width;
        session.World.Screen.Height = height;
        var network = session.World.RequireService<AdNetwork>();
        Assert.True(host.RunUntil(() => network.Banners.Count == 1 && network.Banners[0].IsVisible, 300));
        var banner = network.Banners[0].ScreenRect;
        // The strip belongs in the right half: at a width of 1280 its left edge must lie beyond
        // 640.
        Assert.True(banner.X > width / 2f && banner.Y > 0, $"banner at {banner}");

        var hud = GameManager.Instance!.mhud!;
        var buttons = new List<Engine.UI.Button>();
        hud.SceneObject.GetComponentsInChildren(buttons);
        // Inactive buttons cannot be covered, so they are left out. The timer background may be
        // missing, and the null check drops it then. Names are collected so that a failure tells
        // which elements are hidden.
        var covered = buttons.Where(b => b.SceneObject.ActiveInHierarchy).Select(b => b.GetComponent<Engine.UI.UIRect>())
            .Append(hud.timerBG?.GetComponent<Engine.UI.UIRect>())
            .Where(r => r != null && Overlap(r.ScreenRect, banner))
            .Select(r => r!.Name)
            .ToList();
        Assert.True(covered.Count == 0, $"the banner at {banner} covers {string.Join(", ", covered)}");
    }

    /// <summary>
    /// Rectangles overlap only if they do so on both axes. The comparisons are strict, so touching
    /// edges do not count: one ending at x = 100 and another starting there are apart.
    /// </summary>
    private static bool Overlap(Engine.UI.PixelRect a, Engine.UI.PixelRect b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
