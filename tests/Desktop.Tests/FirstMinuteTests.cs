namespace Desktop.Tests;

/// <summary>
/// A new player's first minute in the real window, with real key presses or real clicks and
/// nothing else: the consent form, the menu, the selection of level 1, the level's first
/// instruction, and with the keyboard the walk through the kitchen door into the kitchen. Each step
/// waits for what the game writes to its log as it happens (the keyboard's focus, the
/// instructions, a door that opens).
/// </summary>
[Collection("Window")]
public sealed class FirstMinuteTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("first-minute-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void The_keyboard_alone_takes_a_new_player_from_consent_through_the_kitchen_door()
    {
        using var player = new WindowPlayer(data);
        player.WaitForFocus("Consent");
        player.Tap("Return");
        player.WaitForLog("Consent ////////////////");
        Assert.Contains("Obtained", File.ReadAllText(Path.Combine(data, "consent.json")));

        player.WaitForFocus("Play button");
        player.Tap("Down");
        player.WaitForFocus("Levels button");
        player.Tap("Return");
        player.WaitForFocus("House card");
        player.Tap("Return");
        player.WaitForFocus("Level 1");
        player.Tap("Return");
        // Down from the card lands on Back, below it; PLAY is to its right.
        player.Tap("Down");
        player.WaitForFocus("Back button");
        player.Tap("Right");
        player.WaitForFocus("Play button");
        player.Tap("Return");

        player.WaitForLog("Instruction: Open the kitchen door");
        // Read it, then along the porch cupboard (he faces along it) and left up the hall, where the
        // how-to-play panel comes up once and Enter puts it away; the kitchen door is then ahead on the right.
        Thread.Sleep(2000);
        player.Hold("w", 0.5);
        player.Hold("a", 0.6);
        player.WaitForFocus("Close button");
        player.Tap("Return");
        player.WaitForFocus("none");
        player.Hold("a", 0.2);
        player.Hold("w", 0.4);
        // On a busy machine a step can fall short of the door's reach: a player edges closer and tries again.
        for (var tries = 0; ; tries++)
        {
            player.Tap("e");
            if (player.Sees("Kitchen door opens.", TimeSpan.FromSeconds(3))) break;
            Assert.True(tries < 3, "the kitchen door did not open");
            player.Hold("w", 0.15);
        }
        // In he goes; when the resident has passed through and shut the door behind her, he opens it again,
        // and when he walks into the frame beside the doorway he steps back, edges left or right a little
        // further each time, and tries once more, as a player does.
        for (var tries = 0; ; tries++)
        {
            if (player.Sees("Kitchen door closes.", TimeSpan.FromSeconds(0.2))) player.Tap("e");
            player.Hold("w", 1.5);
            if (tries == 7)
            {
                player.WaitForLog("Instruction: Take the cake", TimeSpan.FromSeconds(3));
                break;
            }
            if (player.Sees("Instruction: Take the cake", TimeSpan.FromSeconds(3))) break;
            player.Hold("s", 0.4);
            player.Hold(tries % 2 == 0 ? "a" : "d", 0.1 * (tries + 1));
        }
    }

    [Fact]
    public void The_mouse_alone_takes_a_new_player_from_consent_into_level_one()
    {
        using var player = new WindowPlayer(data);
        player.WaitForFocus("Consent");
        // Each control is pointed at first: the focus follows the pointer, so the log says what is under it.
        Point(player, 796, 485, "Consent");
        player.WaitForLog("Consent ////////////////");
        player.WaitForFocus("Play button");
        Point(player, 867, 289, "Levels button");
        Point(player, 450, 410, "House card");
        Point(player, 199, 384, "Level 1");
        Point(player, 640, 646, "Play button");
        player.WaitForLog("Instruction: Open the kitchen door");
    }

    private static void Point(WindowPlayer player, int x, int y, string control)
    {
        player.MoveTo(x, y);
        player.MoveTo(x + 2, y + 1);
        player.WaitForFocus(control);
        player.Click(x + 2, y + 1);
    }
}
