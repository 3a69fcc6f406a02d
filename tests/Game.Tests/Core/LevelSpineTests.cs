/*
 * Follows a level from its descriptor file to its end: loading and placing the player, stepping
 * through instructions, and the win and fail screens. Tests of loading write a descriptor, set
 * Constant.currentLevel, build the gameplay scene and then run a frame, in that order, because the
 * load happens in the frames after the build. Tests of later stages skip the file and use
 * RunningLevel to put a level in place. Delays are measured on the world's clock by running
 * frames.
 */
using System.Numerics;
using Engine.Mathematics;
using Game.Core;
using Game.Interaction;

namespace Game.Tests.Core;

public sealed class LevelSpineTests : GameRig
{
    /// <summary>
    /// The arguments are pasted into the YAML as they stand, so instructions must be a YAML list
    /// and extra a field indented to suit LevelData. With the $$ prefix only double braces are
    /// filled in, which leaves the single braces of the transform as YAML.
    /// </summary>
    private void WriteLevel(int number, string objective = "Find the cake", string instructions = "[A, B, C, D]", string extra = "") =>
        Content.Write($"Levels/Level {number}.yaml", $$"""
            objects:
              - id: 1
                name: Level {{number}}
                components:
                  - LevelData:
                      playerSpawnPoint: 2
                      LevelObjective: {{objective}}
                      LevelInstructions: {{instructions}}
                      {{extra}}
                children:
                  - id: 2
                    name: Spawn
                    transform: { position: [4, 0, -2], rotation: [0, 90, 0] }
            """);

    /// <summary>
    /// Levels 5 and 6 sit on either side of the change from home to hospital; 0 and 9 check further
    /// out on each side.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    [InlineData(9, false)]
    public void Loading_picks_the_building_places_the_player_and_starts_play(int level, bool home)
    {
        WriteLevel(level);
        Constant.currentLevel = level;
        BuildGameplay();
        // Starts from a scale other than 1, so the check below proves that loading sets it.
        World.Clock.TimeScale = 0.5f;
        Host.RunFrame();

        Assert.Equal(home, Levels.Home!.ActiveSelf);
        Assert.Equal(!home, Levels.Hospital!.ActiveSelf);
        Assert.NotNull(Levels.currentLevel);
        Assert.Equal($"Level {level}", Levels.currentLevel!.Name);
        Assert.Same(Player, Levels.currentLevel.player);
        Assert.True(Player.ActiveSelf);
        Assert.Equal(1f, World.Clock.TimeScale);
        Assert.Equal("Find the cake", Objectives.Objectivetext!.Content);
        Assert.True(Vector3.Distance(new Vector3(4, 0, -2), Player.Transform.Position) < 1e-4f);
        Assert.True(SameRotation(Player.Transform.Rotation, new Vector3(0, 90, 0)));
    }

    // Level 2 of the fixture, its first instruction due one second in.
    private LevelData StartLevelTwo()
    {
        WriteLevel(2);
        Constant.currentLevel = 2;
        BuildGameplay(timeToEnableInstruction: 1f);
        Host.RunFrame();
        return Levels.currentLevel!;
    }

    [Fact]
    public void The_player_is_at_the_spawn_point_when_it_becomes_active()
    {
        WriteLevel(0);
        BuildGameplay();
        // The probe goes on after the build but before the first frame, while the player is still
        // inactive, so it sees the activation that loading causes. Activating first and moving
        // afterwards would record the wrong position.
        var probe = Player.AddComponent<ActivationProbe>();
        Host.RunFrame();
        Assert.Equal(new Vector3(4, 0, -2), probe.PositionWhenEnabled);
    }

    [Fact]
    public void Instructions_advance_by_step_number_once_the_first_is_shown()
    {
        var level = StartLevelTwo();

        Host.RunSeconds(1.05f);
        Assert.True(Hud.instructions!.ActiveSelf);
        Assert.Equal("A", InstructionText.Content);
        // Finishing step n shows instruction n + 1: step 0 gives B, step 2 gives D, and step 1
        // then goes back to C. The number passed decides, not the order of calls.
        level.OnStepComp(0);
        Assert.Equal("B", InstructionText.Content);
        level.OnStepComp(2);
        Assert.Equal("D", InstructionText.Content);
        level.OnStepComp(1);
        Assert.Equal("C", InstructionText.Content);

        // A step with no instruction after it leaves the current one and says so.
        level.OnStepComp(3);
        level.OnStepComp(-5);
        Assert.Equal("C", InstructionText.Content);
        Assert.True(Lines.Contains("step 3 has no instruction 4"));
    }

    [Fact]
    public void Steps_done_before_the_first_instruction_comes_up_are_not_asked_for_again()
    {
        var level = StartLevelTwo();

        // A quick player is through the first door and has the cake before the panel shows.
        level.OnStepComp(0);
        // Steps 0 and 1 are remembered without touching the text. When the panel comes up after
        // one second it starts at index 2, which is C, instead of at A.
        level.OnStepComp(1);
        Assert.Equal("", InstructionText.Content);
        Assert.False(Manager.updateIns);

        Host.RunSeconds(1.05f);
        Assert.True(Hud.instructions!.ActiveSelf);
        Assert.Equal("C", InstructionText.Content);
        Assert.Equal(2, level.CurrentInstruction);
        level.OnStepComp(2);
        Assert.Equal("D", InstructionText.Content);
    }

    [Fact]
    public void An_announcement_blinks_green_three_times_and_ends_white_after_2_4_seconds()
    {
        BuildGameplay();
        RunningLevel("A");
        var start = Now;
        Manager.updateInstruction("Open the door");
        Assert.Equal("Open the door", InstructionText.Content);
        Assert.Equal(Color.Green, InstructionText.Color);
        // Counts only changes from white back to green. The first green is already showing when
        // the loop starts, so three blinks give a count of 2.
        var greens = 0;
        var wasGreen = true;
        while (Now - start < 2.5)
        {
            Host.RunFrame();
            var green = InstructionText.Color == Color.Green;
            if (green && !wasGreen) greens++;
            wasGreen = green;
            // The extra 0.02 s past 2.4 allows for the change landing on a frame boundary; from
            // there to 2.5 s the text must stay white.
            if (Now - start > 2.42) Assert.Equal(Color.White, InstructionText.Color);
        }
        Assert.Equal(2, greens);
    }

    [Fact]
    public void A_level_with_no_descriptor_goes_back_to_the_menu()
    {
        var menuLoaded = false;
        World.Scenes.Register("Menu", _ => menuLoaded = true);
        // Content is read but no level file is written, so the lookup for level 7 finds nothing.
        _ = Content;
        Constant.currentLevel = 7;
        BuildGameplay();
        Host.RunFrames(2);

        Assert.True(menuLoaded);
        Assert.True(Lines.Contains("Level 7 cannot start: no level descriptor at 'Levels/Level 7'"));
    }

    [Fact]
    public void Without_a_menu_a_missing_descriptor_leaves_the_scene_with_a_message()
    {
        _ = Content;
        Constant.currentLevel = 4;
        BuildGameplay();
        Host.RunFrames(3);

        Assert.Null(Levels.currentLevel);
        Assert.False(Player.ActiveSelf);
        // Level numbers count from 0 in code and from 1 on screen, so currentLevel 4 is shown as
        // Level 5.
        Assert.Equal("Level 5 is missing.", Objectives.Objectivetext!.Content);
        Assert.False(Manager.updateIns);
        Assert.True(Lines.Contains("no first instruction"));
    }

    [Fact]
    public void A_descriptor_without_level_data_is_refused()
    {
        // Here the file exists and is valid content; what stops the load is the missing component
        // on its root.
        Content.Write("Levels/Level 0.yaml", """
            objects:
              - id: 1
                name: Not a level
            """);
        BuildGameplay();
        Host.RunFrames(2);
        Assert.Null(Levels.currentLevel);
        Assert.True(Lines.Contains("the root of 'Levels/Level 0' has no LevelData"));
    }

    [Fact]
    public void Level_complete_without_a_cut_scene_hides_the_controls_at_once_and_wins_after_the_delay()
    {
        BuildGameplay();
        RunningLevel("A");
        var finisher = Interactable<Interactables>("Finisher", new Vector3(20, 0, 0));
        var start = Now;
        finisher.LevelComplete(2f);

        Assert.False(Controls.ActiveSelf);
        Assert.True(Levels.levelComplete);
        Assert.False(Hud.levelWinScreen!.ActiveSelf);
        // The delay can only be noticed at the end of a frame, so up to one frame over 2 s is
        // accepted, with 1e-6 for rounding.
        var took = SecondsUntil(() => Hud.levelWinScreen.ActiveSelf, start);
        Assert.InRange(took, 2.0 - 1e-6, 2.0 + Frame + 1e-6);
        Assert.False(Hud.InventorySlots!.ActiveSelf);
        Assert.False(Hud.Buttons!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Level_complete_with_a_cut_scene_plays_it_and_hides_the_player_when_asked(bool hidePlayer)
    {
        BuildGameplay();
        PlacePlayer(Vector3.Zero);
        var level = RunningLevel("A");
        level.player = Player;
        level.hidePlayer = hidePlayer;
        level.levelCompleteTimeLine = World.CreateObject("Closing", active: false);
        var finisher = Interactable<Interactables>("Finisher", new Vector3(20, 0, 0));

        finisher.LevelComplete(1f);
        Assert.True(level.levelCompleteTimeLine.ActiveSelf);
        Assert.Equal(!hidePlayer, Player.ActiveSelf);
        // Three seconds is well past the delay of 1 that was passed in, so with a cut-scene
        // LevelComplete does not bring up the win screen by itself.
        Host.RunSeconds(3f);
        Assert.False(Hud.levelWinScreen!.ActiveSelf);

        // The cut-scene's end asks for the win screen itself.
        finisher.LevelEndScreen(0.5f);
        Host.RunSeconds(0.55f);
        Assert.True(Hud.levelWinScreen.ActiveSelf);
    }

    [Fact]
    public void The_fail_screen_waits_for_the_game_clock()
    {
        BuildGameplay();
        Manager.LevelFail(0f);
        // Even a delay of 0 does not show the screen inside the call; it takes a frame.
        Assert.False(Hud.levelFailScreen!.ActiveSelf);
        Host.RunFrame();
        Assert.True(Hud.levelFailScreen.ActiveSelf);

        Hud.levelFailScreen.SetActive(false);
        Hud.ShowLevelFailed(1f);
        // With the scale at 0 the three seconds of frames use up none of the delay, so the full
        // second is still to run once the scale is back at 1.
        World.Clock.TimeScale = 0f;
        Host.RunSeconds(3f);
        Assert.False(Hud.levelFailScreen.ActiveSelf);
        World.Clock.TimeScale = 1f;
        Host.RunSeconds(1.05f);
        Assert.True(Hud.levelFailScreen.ActiveSelf);
    }

    [Fact]
    public void Level_texts_are_shown_in_upper_case()
    {
        BuildGameplay();
        Hud.UpdateLevelText("find the key", "open the door");
        Assert.Equal("FIND THE KEY", Hud.mainDescription!.Content);
        Assert.Equal("OPEN THE DOOR", Hud.taskDescription!.Content);
    }

    private sealed class ActivationProbe : Engine.Core.Component
    {
        /// <summary>
        /// Starts as NaN, which cannot match the expected position, so a player that is never
        /// enabled fails the test.
        /// </summary>
        public Vector3 PositionWhenEnabled { get; private set; } = new(float.NaN);

        protected override void OnEnabled() => PositionWhenEnabled = Transform.Position;
    }
}
