/*
 * Moves tagged objects through trigger volumes and checks how PlayerCheck, checkpoints and
 * ControlTavo react. Objects are placed by the test and frames are then run, because entries and
 * exits are reported by the physics step and not by the move itself. The tutorial panel is the
 * exception: it is driven by event calls that look up methods by name.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Events;
using Engine.Navigation;
using Engine.Physics;
using Game.Core;

namespace Game.Tests.Core;

public sealed class PlayerTriggerTests : GameRig
{
    /// <summary>
    /// The panel starts inactive and the button active; after the two frames run here the component
    /// has hidden the button, which the hiding test relies on.
    /// </summary>
    private PlayerCheck Check()
    {
        BuildGameplay();
        var check = Player.AddComponent<PlayerCheck>();
        check.hideBtn = World.CreateObject("HideButton");
        check.hidePos = World.CreateObject("HidePos").Transform;
        check.TutorialPanel = World.CreateObject("Tutorial", active: false);
        PlacePlayer(new Vector3(0, 0, 0));
        Host.RunFrames(2);
        return check;
    }

    [Fact]
    public void The_hide_button_shows_in_a_hiding_place_and_any_exit_hides_it()
    {
        var check = Check();
        Assert.False(check.hideBtn!.ActiveSelf);
        // With widths of 2, the wardrobe spans x from 4 to 6 and the curtain from 5.5 to 7.5. So
        // 5.8 lies in both and 6.6 in the curtain only. The rug has another tag and must not bring
        // up the button.
        Volume("Wardrobe", new Vector3(5, 0, 0), size: 2f, tag: Constant.TAG.HIDE_COl);
        Volume("Curtain", new Vector3(6.5f, 0, 0), size: 2f, tag: Constant.TAG.HIDE_COl);
        Volume("Rug", new Vector3(-5, 0, 0), size: 2f, tag: "Untagged");

        MovePlayer(new Vector3(-5, 0, 0));
        Assert.False(check.hideBtn.ActiveSelf);
        MovePlayer(new Vector3(5, 0, 0));
        Assert.True(check.hideBtn.ActiveSelf);
        Assert.True(Lines.Contains("Hiding position is"));

        // Inside both, then out of the first only: the shared button goes although the player is still hidden.
        MovePlayer(new Vector3(5.8f, 0, 0));
        Assert.True(check.hideBtn.ActiveSelf);
        MovePlayer(new Vector3(6.6f, 0, 0));
        Assert.False(check.hideBtn.ActiveSelf);
    }

    [Fact]
    public void A_tutorial_panel_freezes_the_game_and_closing_it_always_restores_time_scale_1()
    {
        var check = Check();
        var show = new EventCall(Player, nameof(PlayerCheck), "ShowTutorialPanel");
        var exit = new EventCall(Player, nameof(PlayerCheck), "HideTutorialExit");
        Assert.True(show.TryResolve(out var error), error);
        Assert.True(exit.TryResolve(out error), error);

        // The clock is already stopped before the panel opens, so the 1 after closing is a fixed
        // value and not the earlier scale put back.
        World.Clock.TimeScale = 0f;
        show.Invoke();
        Assert.Equal(0f, World.Clock.TimeScale);
        Assert.True(check.TutorialPanel!.ActiveSelf);
        check.HideTutorialPanel();
        Assert.Equal(1f, World.Clock.TimeScale);
        Assert.False(check.TutorialPanel.ActiveSelf);

        show.Invoke();
        exit.Invoke();
        Assert.Equal(1f, World.Clock.TimeScale);
        Assert.False(check.TutorialPanel.ActiveSelf);
    }

    [Fact]
    public void A_checkpoint_fires_for_its_tag_on_every_entry()
    {
        Check();
        var point = Volume("Checkpoint", new Vector3(5, 0, 0)).AddComponent<checkpoints>();
        point._Tag = "Player";
        var fired = 0;
        point.OnEnter.AddListener(() => fired++);
        // The tag differs only in its first letter's case, so the stranger must not fire the
        // checkpoint: the count stays at the player's three entries.
        var other = Volume("Stranger", new Vector3(10, 0, 0), tag: "player");

        for (var i = 0; i < 3; i++)
        {
            MovePlayer(new Vector3(5, 0, 0));
            MovePlayer(new Vector3(0, 0, 0));
        }
        other.Transform.Position = new Vector3(5, 0, 0);
        Host.RunFrames(3);
        Assert.Equal(3, fired);
    }

    [Fact]
    public void The_child_character_walks_to_its_seat_and_sits_only_on_the_seat()
    {
        var body = World.CreateObject("Child");
        var animator = body.AddComponent<Animator>();
        var agent = body.AddComponent<NavAgent>();
        agent.Enabled = false;
        var seat = World.CreateObject("SeatTarget");
        seat.Transform.Position = new Vector3(3, 0, 1);
        // The feet stay inactive until the fields are set, because ControlTavo starts the walk as
        // soon as it is activated and needs its animator, agent and target by then.
        var feet = World.CreateObject("Feet", body.Transform, active: false);
        feet.AddComponent<SphereCollider>().IsTrigger = true;
        var tavo = feet.AddComponent<ControlTavo>();
        tavo.boy = animator;
        tavo.navMeshAgent = agent;
        tavo.pos = seat.Transform;
        feet.SetActive(true);

        Assert.True(animator.GetBool("Walk"));
        Assert.True(agent.Enabled);
        Assert.Equal(new Vector3(3, 0, 1), agent.Destination);

        // A trigger with another name reaches the child first and must not make it sit; the name
        // in SeatName is what counts.
        var player = Volume("Player", new Vector3(20, 0, 0), tag: "Player");
        player.Transform.Position = Vector3.Zero;
        Host.RunFrames(3);
        Assert.False(animator.GetBool("Sit"));

        var sitting = Volume(ControlTavo.SeatName, new Vector3(30, 0, 0));
        // The child is put at the seat volume, 30 units out, yet ends at (3, 0, 1): sitting snaps
        // the body to the target. The agent is switched off, so it no longer steers the body. The
        // target was never turned, so the -90 degree yaw is not copied from it.
        body.Transform.Position = new Vector3(30, 0, 0);
        Host.RunFrames(3);
        Assert.True(animator.GetBool("Sit"));
        Assert.False(agent.Enabled);
        Assert.Equal(new Vector3(3, 0, 1), body.Transform.Position);
        Assert.True(SameRotation(body.Transform.Rotation, new Vector3(0, -90, 0)));
        Assert.False(sitting.GetComponent<BoxCollider>()!.Enabled);
    }
}
