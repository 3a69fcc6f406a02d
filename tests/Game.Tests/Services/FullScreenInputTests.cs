/*
 * Puts a small menu, a walking component and either an ad or the consent form in one world, then
 * checks which of them reacts to keys and pad buttons. The rig behind it supplies the world, the
 * ad network, the consent SDK and frame stepping. Its Quick settings fill each load after a short
 * latency and ask for no consent form, so the form's tests switch FormRequired on. Every test
 * shares one set of held devices, which the tap helpers change between frames. The menu is built
 * before the ad or form appears, so there is a focus for that screen to take.
 */
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Platform.Ads;
using Platform.Consent;
using Platform.Sdk;

namespace Game.Tests.Services;

/// <summary>What the player's keys and pad do while an SDK's screen covers the game: only that screen answers.</summary>
public sealed class FullScreenInputTests : ServicesRig
{
    private readonly HeldDevices keys = new();

    /// <summary>
    /// The rig's Click installs its own source and leaves null behind, so a test that used it would
    /// lose these held keys.
    /// </summary>
    public FullScreenInputTests() : base(Quick()) => World.Input.Source = keys;

    /// <summary>What the game beneath reads: the walk key as the character does, each frame.</summary>
    private sealed class Walker : Component
    {
        public int FramesWalked;

        protected override void OnUpdate()
        {
            // Reads the held state rather than the press, so a W that leaked through for a single
            // frame would raise the count.
            if (World.Input.IsDown(Key.W) || World.Input.IsDown(GamepadButton.DPadUp)) FramesWalked++;
        }
    }

    /// <summary>
    /// The second frame runs with the key up, so a later tap of the same key starts as a fresh
    /// press instead of a longer hold.
    /// </summary>
    private void Tap(Key key)
    {
        keys.Down.Add(key);
        Host.RunFrame();
        keys.Down.Remove(key);
        Host.RunFrame();
    }

    private void TapPad(GamepadButton button)
    {
        keys.Pad.Add(button);
        Host.RunFrame();
        keys.Pad.Remove(button);
        Host.RunFrame();
    }

    /// <summary>A menu under the screens: its focused PLAY answers Enter, its pause button Escape.</summary>
    private List<string> Menu()
    {
        // The caller gets this same list and the button callbacks go on adding to it, so it can be
        // checked at any later moment.
        var pressed = new List<string>();
        var menu = SdkUi.Root(World, "Menu", 0);
        menu.AddComponent<FocusScope>();
        var play = SdkUi.Centred(menu, "Play", System.Numerics.Vector2.Zero, new(300f, 80f));
        SdkUi.AddButton(play, "PLAY", 30f, SdkUi.Paper, SdkUi.Ink, () => pressed.Add("play"));
        var pause = SdkUi.Panel(menu, "Pause", new(1f, 0f), new(1f, 0f), new(1f, 0f), new(-20f, 20f), new(64f, 64f));
        SdkUi.AddButton(pause, "II", 20f, SdkUi.Paper, SdkUi.Ink, () => pressed.Add("pause")).Keys.Add(Key.Escape);
        // One frame lets the UI system take up the new scope; the ad test asserts a focused
        // control straight after this.
        Host.RunFrame();
        return pressed;
    }

    /// <summary>
    /// Loads answer through a callback some frames later, so each case runs frames until the ad
    /// arrives, and RunUntil throws if it does not. The last frame puts the shown screen in place
    /// before any key is sent.
    /// </summary>
    private FullScreenAd Show(AdFormat format)
    {
        FullScreenAd? ad = null;
        switch (format)
        {
            case AdFormat.Interstitial:
                Network.LoadInterstitial("unit", new AdRequest(), (a, _) => ad = a);
                RunUntil(() => ad != null);
                ((InterstitialAd)ad!).Show();
                break;
            case AdFormat.AppOpen:
                Network.LoadAppOpen("unit", new AdRequest(), (a, _) => ad = a);
                RunUntil(() => ad != null);
                ((AppOpenAd)ad!).Show();
                break;
            default:
                Network.LoadRewarded("unit", new AdRequest(), (a, _) => ad = a);
                RunUntil(() => ad != null);
                ((RewardedAd)ad!).Show(_ => { });
                break;
        }
        Host.RunFrame();
        return ad!;
    }

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.AppOpen)]
    [InlineData(AdFormat.Rewarded)]
    public void A_full_screen_ad_takes_every_key_and_pad_button_and_a_key_held_under_it_stays_spent(AdFormat format)
    {
        var pressed = Menu();
        var walker = World.CreateObject("Player").AddComponent<Walker>();
        var ui = World.GetSystem<UISystem>();
        Assert.NotNull(ui.Focused);
        // W goes down before the ad and stays down until after it closes, which makes it the key
        // held underneath.
        keys.Down.Add(Key.W);
        var ad = Show(format);
        Host.RunFrames(2);
        // The count is taken once the ad is up, since W may rightly have walked the player in the
        // frames before that.
        var walked = walker.FramesWalked;

        foreach (var key in new[] { Key.Enter, Key.Space, Key.Up, Key.Tab, Key.E }) Tap(key);
        foreach (var button in new[] { GamepadButton.South, GamepadButton.Start, GamepadButton.DPadUp }) TapPad(button);
        Assert.Empty(pressed);
        Assert.Same(ad, Network.Showing);
        // The focus frame is not the menu's while the ad is up.
        Assert.Null(ui.Focused);

        // Its back key closes it, and the pause button beneath hears nothing of it.
        Tap(Key.Escape);
        Assert.Null(Network.Showing);
        // W is still down through these three frames, yet the count must not move: a hold the ad
        // took stays dead until the key is released.
        Host.RunFrames(3);
        Assert.Empty(pressed);
        Assert.Equal(walked, walker.FramesWalked);
        // Letting W go ends the spent hold. Enter then reaches PLAY exactly once, which shows the
        // menu has its focus back.
        keys.Down.Remove(Key.W);
        Host.RunFrame();
        Tap(Key.Enter);
        Assert.Equal(["play"], pressed);
    }

    [Fact]
    public void The_pads_b_closes_an_interstitial()
    {
        Menu();
        Show(AdFormat.Interstitial);
        TapPad(GamepadButton.East);
        Assert.Null(Network.Showing);
    }

    /// <summary>
    /// Focus starts on the consent button, so Enter alone gives Obtained, while Left or Tab moves
    /// to the refusing button first. In the last case Escape does nothing, Left and Right cancel
    /// out, and Enter still consents.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Enter }, ConsentStatus.Obtained)]
    [InlineData(new[] { Key.Left, Key.Enter }, ConsentStatus.Refused)]
    [InlineData(new[] { Key.Tab, Key.Space }, ConsentStatus.Refused)]
    [InlineData(new[] { Key.Escape, Key.Left, Key.Right, Key.Enter }, ConsentStatus.Obtained)]
    public void The_consent_form_answers_the_keyboard_from_consent_and_has_no_back_answer(Key[] taps, ConsentStatus answer)
    {
        var pressed = Menu();
        Settings.Consent.FormRequired = true;
        FormError? dismissed = null;
        var done = false;
        // The done flag is needed because a null error means both "closed without error" and "not
        // answered yet".
        Consent.Update(new ConsentRequestParameters(), _ => Consent.LoadAndShowConsentFormIfRequired(e => (dismissed, done) = (e, true)));
        RunUntil(() => Consent.IsFormShowing);
        Host.RunFrame();
        Assert.Same(Consent.ConsentButton, World.GetSystem<UISystem>().Focused);

        foreach (var key in taps) Tap(key);
        RunUntil(() => done);
        Assert.Null(dismissed);
        Assert.Equal(answer, Consent.ConsentStatus);
        Assert.Empty(pressed);
    }

    [Fact]
    public void The_consent_form_answers_the_pad()
    {
        Settings.Consent.FormRequired = true;
        Consent.Update(new ConsentRequestParameters(), _ => Consent.LoadAndShowConsentFormIfRequired(_ => { }));
        RunUntil(() => Consent.IsFormShowing);
        Host.RunFrame();
        // East closes an interstitial but must leave this form open. DPadLeft then moves to the
        // refusing button and South presses it.
        TapPad(GamepadButton.East);
        Assert.True(Consent.IsFormShowing);
        TapPad(GamepadButton.DPadLeft);
        TapPad(GamepadButton.South);
        Assert.Equal(ConsentStatus.Refused, Consent.ConsentStatus);
    }
}
