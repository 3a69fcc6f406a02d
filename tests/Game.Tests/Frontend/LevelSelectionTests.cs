/*
 * Checks how a level is picked and started, both in the shipped menu and strip scenes and on bare
 * screens built object by object. The scene tests go through an opening helper that stores the
 * unlocked count, loads the splash and the menu in launch order, and runs frames so the screens
 * have started before anything is pressed. A pick lands in static run state such as
 * Constant.currentLevel, so the tests compare that state with what the cards and the play button
 * show. The hand-built tests set up a screen's fields first and only then activate it, run frames
 * or call it, because its code works on those fields.
 */
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.Core;
using Game.Frontend;
using Game.Progress;

namespace Game.Tests.Frontend;

/// <summary>The menu's level selection as it ships: locks, picks, play and the way back.</summary>
public sealed class LevelSelectionTests : FrontEndRig
{
    /// <summary>
    /// The unlocked count is stored before any scene loads, so the screen finds it whenever it
    /// first sets its locks. The splash must come before the menu because it creates the managers
    /// the menu works with. The default mode 0 shows the cards of levels 0 to 5; the screen still
    /// holds all ten.
    /// </summary>
    private LevelSelectionScreen OpenLevels(int unlocked, int mode = 0)
    {
        PreferenceManager.UnlockedLevels = unlocked;
        Load(SceneNames.SplashScene);
        Load(SceneNames.Menu);
        Host.RunFrames(2);
        MainMenu.Instance!.ShowModeSelectionScreen();
        MainMenu.Instance.SelectModeIndex(mode);
        Host.RunFrames(2);
        return Find<LevelSelectionScreen>();
    }

    /// <summary>
    /// The three helpers read a card's children by position: 0 is the highlight, 1 the unlocked
    /// face, 2 the lock. Reordering a card's children breaks them. They use ActiveSelf, so a card
    /// inside a holder that the current mode hides still reports its own state.
    /// </summary>
    private static bool Highlighted(SceneObject card) => Child(card, 0).ActiveSelf;
    private static bool ShowsUnlocked(SceneObject card) => Child(card, 1).ActiveSelf;
    private static bool ShowsLock(SceneObject card) => Child(card, 2).ActiveSelf;

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void The_first_unlocked_levels_can_be_picked_and_the_rest_stay_locked(int unlocked)
    {
        var screen = OpenLevels(unlocked);

        Assert.Equal(10, screen.levelButton.Length);
        for (var n = 0; n < 10; n++)
        {
            var card = screen.levelButton[n];
            // Card indices start at 0, so 4 unlocked levels open cards 0 to 3 and lock cards 4 to
            // 9.
            var open = n < unlocked;
            Assert.Equal(open, card.GetComponent<Button>()!.Interactable);
            Assert.Equal(open, ShowsUnlocked(card));
            Assert.Equal(!open, ShowsLock(card));
            Assert.False(Highlighted(card));
        }
        // Nothing has been picked yet, so play is hidden even though open cards exist.
        Assert.False(screen.playButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_highlight_follows_the_last_pick_while_the_highest_pick_is_remembered()
    {
        var screen = OpenLevels(unlocked: 4);

        // The higher card goes first so that the two records part: the level to play follows the
        // last press down to 1, while CurrIndex stays at 3.
        Press(screen.levelButton[3]);
        Press(screen.levelButton[1]);

        Assert.Equal(1, Constant.currentLevel);
        Assert.Equal(3, screen.CurrIndex);
        Assert.Equal([false, true, false, false], screen.levelButton.Take(4).Select(Highlighted));
        Assert.True(screen.playButton!.SceneObject.ActiveSelf);
        Assert.True(screen.playButton.Interactable);
    }

    [Fact]
    public void Opening_the_screen_again_asks_for_a_new_pick_but_keeps_the_old_one_in_the_run_state()
    {
        var screen = OpenLevels(unlocked: 4);
        Press(screen.levelButton[2]);

        // Switching the object off and on runs the screen's opening code again without a scene
        // load, so whatever is reset here is reset by the opening itself.
        screen.SceneObject.SetActive(false);
        screen.SceneObject.SetActive(true);

        Assert.False(screen.playButton!.Interactable);
        Assert.DoesNotContain(screen.levelButton, Highlighted);
        // Only the display forgets the pick. The static level index stays at 2, so code that reads
        // it between the reopening and the next pick still sees the old level.
        Assert.Equal(2, Constant.currentLevel);
    }

    [Fact]
    public void The_story_board_path_picks_the_second_level_of_episode_1()
    {
        var screen = OpenLevels(unlocked: 2);
        // A stale episode is planted so that the 1 expected below can come only from the story
        // board call. The level expected there is also 1, but as a zero-based index: the second
        // card.
        Constant.currentEpisode = 3;

        screen.GameplayAfterStoryBoard();

        Assert.Equal(1, Constant.currentEpisode);
        Assert.Equal(1, Constant.currentLevel);
        Assert.True(Highlighted(screen.levelButton[1]));
        Assert.True(screen.playButton!.Interactable);
    }

    [Fact]
    public void Play_loads_the_loading_scene_a_second_later_and_then_the_picked_level()
    {
        var screen = OpenLevels(unlocked: 1);
        Press(screen.levelButton[0]);
        Press(screen.playButton!.SceneObject);

        var wait = SecondsUntil(() => Scene == nameof(SceneNames.LoadingScene));
        // The load is delayed by one second after the press; the range leaves room for whole
        // frames around that value.
        Assert.InRange(wait, 0.95, 1.1);
        // The scene's name can change before its level is in place, so the wait asks for both.
        SecondsUntil(() => Scene == nameof(SceneNames.Gameplay) && LevelManager.Instance?.currentLevel != null, maxSeconds: 5f);
        // Level paths end in the same zero-based index that the pick stores, so the first card
        // leads to "Level 0".
        Assert.Equal("Levels/Level 0", LevelManager.LevelPathPrefix + Constant.currentLevel);
    }

    [Fact]
    public void The_back_key_goes_to_the_menu_and_drops_a_play_pressed_in_the_second_before()
    {
        var screen = OpenLevels(unlocked: 1);
        Press(screen.levelButton[0]);
        Press(screen.playButton!.SceneObject);
        // 0.3 s falls inside play's one-second delay, so the load is still pending when the key is
        // pressed.
        Host.RunSeconds(0.3f);

        Tap(Key.Escape);
        Assert.Equal(nameof(SceneNames.Menu), Scene);
        Assert.False(MainMenu.Instance!.modeSelectionScreen!.ActiveSelf);
        // About 0.7 s of the delay was left; 1.5 s outlasts it, so a load that had survived the
        // back key would have left the menu by now.
        Host.RunSeconds(1.5f);
        Assert.Equal(nameof(SceneNames.Menu), Scene);
        // Going back drops the pending load but not the pick itself.
        Assert.Equal(0, Constant.currentLevel);
    }

    [Fact]
    public void Back_returns_to_the_places_and_closes_the_level_list()
    {
        var screen = OpenLevels(unlocked: 1);
        var panel = screen.GetComponent<LevelSelectionManager>()!;

        Press(World.Objects.Find("Level selection")!.Transform.Find("Back button")!.SceneObject);

        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.True(MainMenu.Instance!.modeSelectionScreen!.ActiveSelf);
    }

    [Fact]
    public void A_level_without_a_picture_shows_the_placeholder_frame_and_one_with_a_picture_shows_it()
    {
        var screen = OpenLevels(unlocked: 10);
        // Mode 0 leaves the other mode's holders inactive, so they are switched on to have all ten
        // cards live in the scene.
        foreach (var holder in MainMenu.Instance!.LevelsHodlers) holder.SetActive(true);
        for (var n = 0; n < 10; n++)
        {
            var picture = screen.levelButton[n].GetComponentInChildren<LevelPicture>()!;
            // The expectation is asked of the content instead of being listed here, so adding or
            // removing a picture needs no change to the test. For each level exactly one of
            // picture and placeholder is on, and without a picture the sprite path must be empty.
            var has = LevelPicture.HasPicture(Session.Content, n);
            Assert.Equal(has, picture.image!.SceneObject.ActiveSelf);
            Assert.Equal(!has, picture.placeholder!.ActiveSelf);
            Assert.Equal(has ? LevelPicture.PathOf(n) : "", picture.image.Sprite);
        }
    }

    [Fact]
    public void Episode_2_opens_the_second_level_group()
    {
        var screen = OpenLevels(unlocked: 1);
        // Panel and groups start inactive, so each one found active was opened by SelectEpisode.
        // Creation order matters: episode 2 maps to the panel's second child, index 1.
        var panel = World.CreateObject("Levels panel", active: false);
        var first = World.CreateObject("Episode 1", panel.Transform, active: false);
        var second = World.CreateObject("Episode 2", panel.Transform, active: false);
        var episodes = World.CreateObject("Episodes");
        screen.levelSelectionPanel = panel;
        screen.episodeSelectionPanel = episodes;

        screen.SelectEpisode(2);

        Assert.Equal(2, Constant.currentEpisode);
        // ActiveInHierarchy also demands that the surrounding panel was opened; ActiveSelf on the
        // group alone would miss a closed panel.
        Assert.True(second.ActiveInHierarchy);
        Assert.False(first.ActiveSelf);
        Assert.False(episodes.ActiveSelf);
    }
}

/// <summary>The scene with every level in one strip, opened from the places screen.</summary>
public sealed class AllLevelsSceneTests : FrontEndRig
{
    /// <summary>
    /// Reaches the strip by the button on the places screen, as a player would. The menu scene has
    /// a LevelSelectionScreen of its own, so the lookup has to wait until the scene has changed, or
    /// it would return the menu's screen.
    /// </summary>
    private LevelSelectionScreen OpenFromTheMenu(int unlocked)
    {
        PreferenceManager.UnlockedLevels = unlocked;
        Load(SceneNames.SplashScene);
        Load(SceneNames.Menu);
        Host.RunFrames(2);
        MainMenu.Instance!.ShowModeSelectionScreen();
        Host.RunFrame();
        Press(World.Objects.Find("All levels button")!);
        SecondsUntil(() => Scene == nameof(SceneNames.LevelSelectionScreen), maxSeconds: 1f);
        Host.RunFrames(2);
        return Find<LevelSelectionScreen>();
    }

    [Fact]
    public void It_shows_the_same_locks_and_plays_the_picked_level()
    {
        var screen = OpenFromTheMenu(unlocked: 2);

        // All ten cards sit in one strip here, and the two unlocked levels are again indices 0 and
        // 1.
        Assert.Equal([true, true, false, false, false, false, false, false, false, false],
            screen.levelButton.Select(b => b.GetComponent<Button>()!.Interactable));
        Press(screen.levelButton[1]);
        Assert.True(screen.playButton!.SceneObject.ActiveSelf);
        Press(screen.playButton.SceneObject);
        SecondsUntil(() => Scene == nameof(SceneNames.LoadingScene), maxSeconds: 1.5f);
        Assert.Equal(1, Constant.currentLevel);
    }

    [Fact]
    public void The_strip_scrolls_to_the_last_level_and_escape_goes_back_to_the_menu()
    {
        var screen = OpenFromTheMenu(unlocked: 1);
        var strip = screen.scrollRect!;
        Assert.Equal(0f, strip.HorizontalNormalizedPosition, 3);
        strip.HorizontalNormalizedPosition = 1f;
        // At position 1 the tenth card's left edge lies more than 100 units inside the screen's
        // right edge, so the end of the range really brings it into view.
        Assert.True(screen.levelButton[9].GetComponent<UIRect>()!.ScreenRect.X + 100 < World.Screen.Width);

        Tap(Key.Escape);
        Assert.Equal(nameof(SceneNames.Menu), Scene);
    }
}

/// <summary>The two selection screens differ only in whether a pick shows a hidden play button.</summary>
public sealed class SelectionScreenKindsTests : GameRig
{
    /// <summary>
    /// Both kinds run through their shared base type with the same objects. A pick makes play
    /// interactable in either; only the level screen also activates the hidden button, so the
    /// character screen leaves it enabled but inactive.
    /// </summary>
    [Theory]
    [InlineData(typeof(LevelSelectionScreen), true)]
    [InlineData(typeof(CharacterSelectionScreen), false)]
    public void A_pick_enables_play_and_only_the_level_screen_shows_it(Type kind, bool shown)
    {
        PreferenceManager.UnlockedLevels = 1;
        var screen = (SelectionScreen)World.CreateObject("Screen").AddComponent(kind);
        var card = World.CreateObject("Card", screen.Transform);
        // The card starts closed, so finding it interactable after two frames proves that the
        // screen's start-up opened it from the unlocked count.
        card.AddComponent<Button>().Interactable = false;
        // The order of the names is the order of the children: highlight at 0, face at 1, lock at
        // 2. Only the lock starts active, as on a locked card.
        foreach (var child in new[] { "Highlight", "Face", "Lock" }) World.CreateObject(child, card.Transform, active: child == "Lock");
        var play = World.CreateObject("Play", screen.Transform, active: false).AddComponent<Button>();
        screen.levelButton = [card];
        screen.playButton = play;
        // The screen's fields are filled before the first frame, because its start-up goes over
        // levelButton.
        Host.RunFrames(2);
        Assert.True(card.GetComponent<Button>()!.Interactable);

        screen.SelectLevelIndex(0);

        Assert.True(play.Interactable);
        Assert.Equal(shown, play.SceneObject.ActiveSelf);
        Assert.True(card.Transform.GetChild(0).SceneObject.ActiveSelf);
    }
}

/// <summary>The lean level panel: what it records and shows each time it opens.</summary>
public sealed class LevelSelectionManagerTests : GameRig
{
    /// <summary>
    /// The last row has no popup at all: opening must then still record the position and not throw.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Opening_records_where_the_strip_stands_and_shows_the_popup_by_its_flag(bool show, bool hasPopup)
    {
        // The panel stays inactive until its fields are set, since the recording and the popup
        // choice happen when it is activated.
        var panel = World.CreateObject("Panel", active: false);
        var manager = panel.AddComponent<LevelSelectionManager>();
        var strip = World.CreateObject("Strip", panel.Transform);
        strip.AddComponent<UIRect>().AnchoredPosition = new System.Numerics.Vector2(-240f, 0f);
        manager.levelParent = strip;
        manager.showAdPopUp = show;
        // The popup begins in the opposite state to the one expected, so the assertion fails if
        // opening leaves it alone.
        var popup = hasPopup ? World.CreateObject("Popup", active: !show) : null;
        manager.inAppAdsPopUp = popup;

        panel.SetActive(true);

        Assert.Equal(-240f, manager.ScrolViewInitPosX);
        if (popup != null) Assert.Equal(show, popup.ActiveSelf);
    }
}

/// <summary>Buttons made from a template, one per level, for a screen that builds its strip at run time.</summary>
public sealed class CreateLevelTests : GameRig
{
    [Fact]
    public void Ten_buttons_labelled_1_to_10_pick_levels_0_to_9_and_the_strip_starts_at_its_left_end()
    {
        // The template is written before CreateLevel asks for it by path. Its label has to be the
        // first child, because the test reads each button's text from child 0.
        Content.Write("Buttons/Level.yaml", """
            objects:
              - id: b
                name: Level button
                components:
                  - UIRect: { SizeDelta: [200, 100] }
                  - Image
                  - Button
                children:
                  - { id: l, name: Label, components: [Text] }
            """);
        var canvas = World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var screen = World.CreateObject("Screen", canvas.Transform).AddComponent<LevelSelectionScreen>();
        var strip = World.CreateObject("Strip", screen.Transform);
        strip.AddComponent<UIRect>().SizeDelta = new System.Numerics.Vector2(400f, 100f);
        var panel = World.CreateObject("Panel", strip.Transform).AddComponent<UIRect>();
        panel.SizeDelta = new System.Numerics.Vector2(2000f, 100f);
        // The panel is shifted beforehand, so the scroll position of 0 at the end is the work of
        // CreateLevel and not simply where the panel lay. It is wider than the strip, 2000 against
        // 400, which gives it room to scroll.
        panel.AnchoredPosition = new System.Numerics.Vector2(-700f, 0f);
        screen.scrollRect = strip.AddComponent<ScrollView>();
        screen.scrollRect.Content = panel;
        screen.panel = panel.Transform;
        screen.level_Button = "Buttons/Level";

        screen.CreateLevel();

        Assert.Equal(10, panel.Transform.ChildCount);
        Assert.Equal(Enumerable.Range(1, 10).Select(n => n.ToString()),
            Enumerable.Range(0, 10).Select(i => panel.Transform.GetChild(i).GetChild(0).SceneObject.GetComponent<Text>()!.Content));
        // Labels count from 1 and picks from 0: the child at index 3 reads "4" and stores level 3.
        Assert.True(panel.Transform.GetChild(3).SceneObject.GetComponent<Button>()!.Press());
        Assert.Equal(3, Constant.currentLevel);
        Assert.Equal(0f, screen.scrollRect.HorizontalNormalizedPosition, 3);
        // The generated buttons live only under the panel; levelButton stays empty, so code that
        // walks that array does not reach them.
        Assert.Empty(screen.levelButton);
    }
}
