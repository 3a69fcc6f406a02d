/*
 * Feeds pointer, key and gamepad input to buttons in a UIFixture scene and checks which of them
 * click, how often, and how their state and colours follow. A test sets ui.Input, calls Frame so
 * that the UI takes it in, then reads a journal to which the listeners write in call order. Press
 * and release need separate frames, because clicks arise from changes between frames. Draw returns
 * the items to be painted, which shows tints without a screen.
 */
using System.Numerics;
using Engine.Core;
using Engine.Events;
using Engine.Input;
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// Lies in the 100 to 200 square of the button OneButton makes. Outside hits neither that
    /// button nor the second one at 300 to 400.
    /// </summary>
    private static readonly Vector2 Inside = new(150, 150);
    private static readonly Vector2 Outside = new(500, 500);

    /// <summary>
    /// Target for a persistent call, which names object, component and method instead of holding a
    /// delegate.
    /// </summary>
    public sealed class Recorder : Component
    {
        public List<string> Journal { get; } = new();
        public void Persistent() => Journal.Add("persistent");
    }

    /// <summary>
    /// The "click" listener is added first, so it comes first in the journal when a test adds more.
    /// </summary>
    private static (UIFixture ui, Button button, List<string> journal) OneButton()
    {
        var ui = new UIFixture();
        var canvas = ui.Canvas();
        var button = ui.Button("button", canvas, 100, 100, 100, 100);
        var journal = new List<string>();
        button.OnClick.AddListener(() => journal.Add("click"));
        return (ui, button, journal);
    }

    [Fact]
    public void ClickNeedsPressAndReleaseOverTheSameButton()
    {
        var (ui, button, journal) = OneButton();
        var other = ui.Button("other", button.SceneObject.Transform.Parent!.SceneObject.GetComponent<Canvas>()!, 300, 100, 100, 100);
        var otherClicks = 0;
        other.OnClick.AddListener(() => otherClicks++);

        ui.Input.Pointer = Inside;
        ui.Input.LeftDown = true;
        ui.Frame();
        Assert.Empty(journal); // nothing on the press alone
        ui.Input.LeftDown = false;
        ui.Frame();
        Assert.Single(journal);

        // Three presses that must not count: released over nothing, released over the other
        // button, and begun on the other button but released here.
        ui.Click(Inside, Outside);
        ui.Click(Inside, new Vector2(350, 150));
        ui.Click(new Vector2(350, 150), Inside);
        Assert.Single(journal);
        Assert.Equal(0, otherClicks);

        // Leaving and coming back before the release still clicks.
        ui.Input.Pointer = Inside;
        ui.Input.LeftDown = true;
        ui.Frame();
        ui.Input.Pointer = Outside;
        ui.Frame();
        ui.Input.Pointer = Inside;
        ui.Input.LeftDown = false;
        ui.Frame();
        Assert.Equal(2, journal.Count);
    }

    [Fact]
    public void PressRunsEveryListenerPresentWhenItBeganEvenWhenOneClearsTheButton()
    {
        var (ui, button, journal) = OneButton();
        var recorder = ui.World.CreateObject("recorder").AddComponent<Recorder>();
        // Registered apart from the listeners, so RemoveAllListeners below must leave it in place.
        button.OnClick.AddPersistent(new EventCall(recorder.SceneObject, nameof(Recorder), nameof(Recorder.Persistent)));
        button.OnClick.AddListener(() =>
        {
            journal.Add("clearing");
            // Changes the list while it is being run. The click under way keeps to the listeners
            // it began with, so "after" still runs and the one added here waits for the next
            // click.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => journal.Add("added during the press"));
        });
        button.OnClick.AddListener(() => journal.Add("after"));

        ui.Click(Inside);
        Assert.Equal(["click", "clearing", "after"], journal);
        Assert.Equal(["persistent"], recorder.Journal);

        journal.Clear();
        ui.Click(Inside);
        Assert.Equal(["added during the press"], journal);
        // Two entries after two clicks: the persistent call survived the clearing.
        Assert.Equal(["persistent", "persistent"], recorder.Journal);
    }

    public static TheoryData<string> Blockers => new() { "flag", "group", "component disabled", "object inactive" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void NonInteractableButtonIgnoresEveryKindOfPress(string blocker)
    {
        var (ui, button, journal) = OneButton();
        button.Keys.Add(Key.Enter);
        button.GamepadButtons.Add(GamepadButton.South);
        switch (blocker)
        {
            case "flag": button.Interactable = false; break;
            // Set on the parent, so the button has to heed groups above it as well as its own
            // flag.
            case "group": button.SceneObject.Transform.Parent!.SceneObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case "component disabled": button.Enabled = false; break;
            case "object inactive": button.SceneObject.SetActive(false); break;
        }

        ui.Click(Inside);
        ui.Tap(Key.Enter);
        ui.Input.PadDown.Add(GamepadButton.South);
        ui.Frame();
        // Pointer, key and pad have been tried; a direct call must be refused too and says so by
        // returning false.
        Assert.False(button.Press());
        Assert.Empty(journal);
        // Disabled is asserted just for the two cases in which the component is enabled and its
        // object active.
        if (blocker is "flag" or "group") Assert.Equal(ButtonState.Disabled, button.State);
    }

    [Fact]
    public void PressThatBeganOnAnInteractableButtonDoesNotClickIfItStopsBeingOne()
    {
        var (ui, button, journal) = OneButton();
        ui.Input.Pointer = Inside;
        ui.Input.LeftDown = true;
        ui.Frame();
        // Changed between press and release, so the button must be asked again on release and not
        // only when the press begins.
        button.Interactable = false;
        ui.Input.LeftDown = false;
        ui.Frame();
        Assert.Empty(journal);
    }

    [Fact]
    public void BoundKeyClicksOnceWhenItGoesDown()
    {
        var (ui, button, journal) = OneButton();
        button.Keys.Add(Key.E);
        button.GamepadButtons.Add(GamepadButton.West);

        ui.Input.KeysDown.Add(Key.E);
        ui.Frame();
        Assert.Single(journal);
        // A held key adds nothing: what counts is the change from up to down.
        ui.Test.Host.RunFrames(5); // held
        Assert.Single(journal);
        ui.Input.KeysDown.Clear();
        ui.Frame();

        ui.Tap(Key.F);
        Assert.Single(journal);

        ui.Input.PadDown.Add(GamepadButton.West);
        ui.Frame();
        Assert.Equal(2, journal.Count);

        // Key and pad together in one frame still make one click.
        ui.Input.PadDown.Clear();
        // A frame with the pad released is needed, or West would count as held and only the key
        // would be new.
        ui.Frame();
        ui.Input.PadDown.Add(GamepadButton.West);
        ui.Input.KeysDown.Add(Key.E);
        // Both bindings go down in the same frame, yet the count rises from 2 to 3, not to 4.
        ui.Frame();
        Assert.Equal(3, journal.Count);
    }

    [Fact]
    public void SharedBindingGoesToTheTopmostVisibleButton()
    {
        var ui = new UIFixture();
        var canvas = ui.Canvas();
        var pause = ui.Button("pause", canvas, 0, 0, 50, 50);
        // Created after "pause" under the same canvas, so it lies on top, and "resume" with it.
        var popup = ui.Rect("popup", canvas, 0, 0, 800, 600);
        var resume = ui.Button("resume", popup, 100, 100, 100, 50);
        var journal = new List<string>();
        pause.OnClick.AddListener(() => journal.Add("pause"));
        resume.OnClick.AddListener(() => journal.Add("resume"));
        pause.Keys.Add(Key.Escape);
        resume.Keys.Add(Key.Escape);

        ui.Tap(Key.Escape);
        Assert.Equal(["resume"], journal);

        // With the popup inactive its button no longer claims Escape, and the key falls through to
        // "pause".
        popup.SceneObject.SetActive(false);
        ui.Tap(Key.Escape);
        Assert.Equal(["resume", "pause"], journal);

        // Faded out to nothing is not visible either.
        popup.SceneObject.SetActive(true);
        // The popup stays active here, so the search for the topmost button must also consider the
        // alpha inherited from groups.
        popup.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        ui.Tap(Key.Escape);
        Assert.Equal(["resume", "pause", "pause"], journal);
    }

    [Fact]
    public void StateFollowsThePointerAndTintsTheTargetImage()
    {
        var (ui, button, _) = OneButton();
        var image = button.GetComponent<Image>()!;
        image.Color = new Color(1f, 0.5f, 1f, 0.8f);
        button.HighlightedColor = new Color(0.5f, 1f, 1f);
        button.PressedColor = new Color(0.25f, 1f, 1f);
        button.DisabledColor = new Color(1f, 1f, 1f, 0.5f);

        ui.Input.Pointer = Outside;
        ui.Frame();
        Assert.Equal(ButtonState.Normal, button.State);

        ui.Input.Pointer = Inside;
        ui.Frame();
        Assert.Equal(ButtonState.Highlighted, button.State);
        var item = ui.Draw().Single();
        Assert.Equal(ButtonState.Highlighted, item.ButtonState);
        // Tint and image colour are multiplied channel by channel: (1, 0.5, 1, 0.8) x (0.5, 1, 1,
        // 1) = (0.5, 0.5, 1, 0.8).
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 0.8f), item.Color);

        ui.Input.LeftDown = true;
        ui.Frame();
        Assert.Equal(ButtonState.Pressed, button.State);
        Assert.Equal(0.25f, ui.Draw().Single().Color.R, 4);

        // Made non-pressable during the frame: the drawing already shows it.
        button.Interactable = false;
        // No Frame runs in between, so Draw must work out the state afresh. The pointer is still
        // down, which shows that Disabled outranks Pressed.
        item = ui.Draw().Single();
        Assert.Equal(ButtonState.Disabled, item.ButtonState);
        // The image's alpha times the tint's: 0.8 x 0.5 = 0.4.
        Assert.Equal(0.4f, item.Color.A, 4);
    }

    [Fact]
    public void ButtonTintsTheGraphicItTargets()
    {
        var (ui, button, _) = OneButton();
        var icon = ui.Image("icon", button, 10, 10, 20, 20);
        // Redirects the tint from the button's own image to the child icon.
        button.TargetGraphic = icon;
        button.Interactable = false;
        button.DisabledColor = new Color(1f, 0f, 0f);

        var items = ui.Draw();
        // Items come in drawing order, parent before child: the button's image stays white and the
        // icon takes the red.
        Assert.Equal(Color.White, items[0].Color);
        Assert.Equal(new Color(1f, 0f, 0f), items[1].Color);
    }
}
