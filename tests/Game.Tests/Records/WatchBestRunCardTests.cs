/*
 * Writes one run file into a temporary folder, takes the menu to its level cards, and follows the
 * card of level 1 from offering the run, through checking, to refusal. The file is there before
 * OpenCards installs LevelRuns on that folder and loads the scenes. After that the service is the
 * shared state: the test changes it and reads the effect off the cards.
 */
using Engine.Core;
using Game.Core;
using Game.Frontend;
using Game.Playtest;
using Game.Progress;
using Game.Records;
using Game.Tests.Frontend;

namespace Game.Tests.Records;

/// <summary>The level cards offer "Watch best run" where a level has one, ask for it, say so while it is checked, and say why when it cannot be shown.</summary>
public sealed class WatchBestRunCardTests : FrontEndRig
{
    private readonly string folder = Directory.CreateTempSubdirectory("watch-card-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private LevelCardRecord[] OpenCards()
    {
        PreferenceManager.UnlockedLevels = 4;
        // Installed before any scene loads, so the service is already in the world when the menu's
        // cards come up.
        LevelRuns.Install(World, GameStart.HeadlessStep, folder);
        Load(SceneNames.SplashScene);
        Load(SceneNames.Menu);
        Host.RunFrames(2);
        MainMenu.Instance!.ShowModeSelectionScreen();
        MainMenu.Instance.SelectModeIndex(0);
        Host.RunFrames(2);
        var cards = new List<LevelCardRecord>();
        // Inactive cards are collected too and then dropped by their state in the hierarchy.
        // Sorting by level is what lets the test take cards[1] as the card of level 1.
        World.Objects.FindComponents(cards, includeInactive: true);
        return cards.Where(c => c.SceneObject.ActiveInHierarchy).OrderBy(c => c.Level).ToArray();
    }

    [Fact]
    public void Only_a_level_with_a_best_run_offers_it_and_a_checked_or_refused_run_says_so_in_its_place()
    {
        File.WriteAllText(Path.Combine(folder, RunRecorder.BestRunFile(1)), "a run");
        var cards = OpenCards();
        Assert.True(cards.Length >= 4);

        foreach (var card in cards) Assert.Equal(card.Level == 1, card.watchButton!.ActiveSelf);

        var runs = World.RequireService<LevelRuns>();
        Press(cards[1].watchButton!);
        Assert.Equal(1, runs.TakeWatchRequest());
        // Taking the request consumes it, so one press yields one request.
        Assert.Null(runs.TakeWatchRequest());
        Assert.Equal(nameof(SceneNames.Menu), runs.WatchedFrom);

        // While the run is played through the card says so and offers no second press.
        runs.SetChecking(1);
        Assert.False(cards[1].watchButton!.ActiveSelf);
        Assert.Equal(LevelCardRecord.CheckingText, cards[1].problemText!.Content);
        Assert.True(cards[1].problemStrip!.ActiveSelf);
        runs.SetChecking(null);
        Assert.True(cards[1].watchButton!.ActiveSelf);
        Assert.Equal("", cards[1].problemText!.Content);
        Assert.False(cards[1].problemStrip!.ActiveSelf);

        runs.SetChecking(1);
        runs.Refuse(1, "This run no longer plays the same in this version of the game.");
        // Refusing also ends the check, with no SetChecking(null) needed.
        Assert.Null(runs.Checking);
        Assert.False(cards[1].watchButton!.ActiveSelf);
        Assert.Equal("This run no longer plays the same in this version of the game.", cards[1].problemText!.Content);
        Assert.All(cards.Where(c => c.Level != 1), c => Assert.Equal(("", false), (c.problemText!.Content, c.problemStrip!.ActiveSelf)));
    }
}
