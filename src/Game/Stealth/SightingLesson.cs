using Game.Settings;

namespace Game.Stealth;

/// <summary>
/// In the first level: the first time the resident spots the player she does not give chase. She
/// shoos him back to where he came in, a caption says so, and a moment later a prompt tells him
/// how to keep out of her sight next time. After that she plays by the rules of every level.
/// </summary>
public sealed class SightingLesson : Component
{
    public string caption = "She saw you! \"Out you go!\" Back to the front door...";

    /// <summary>Shown after <see cref="promptDelay"/>; "{Hide}" becomes the hide control as bound now, on the device played last.</summary>
    public string hidePrompt = "Keep out of the cone she looks along. If she sees you, run out of her sight or hide: stand behind the shower curtain and press {Hide}.";

    /// <summary>Seconds from the caption to the prompt.</summary>
    public float promptDelay = 3.5f;

    /// <summary>Fades of the toast strip (hundreds of frames), long enough to read each line.</summary>
    public float captionFade = 2.5f;
    public float promptFade = 5f;

    /// <summary>Seconds she minds the player no more once she has sent him back.</summary>
    public float mindsNotSeconds = 6f;

    /// <summary>True once the lesson has been given in this level.</summary>
    public bool Taught { get; private set; }

    /// <summary>Gives the lesson the first time only: true when it took the place of a chase.</summary>
    public bool TryTeach(Watcher watcher)
    {
        if (Taught || !IsActiveAndEnabled) return false;
        Taught = true;
        SendBack();
        Toast.current?.Show(caption, captionFade);
        StartRoutine(PromptLater());
        return true;
    }

    /// <summary>The prompt as it reads with the player's bindings now.</summary>
    public string PromptText() => ControlNames.Expand(hidePrompt, World.Input);

    private IEnumerator<Wait> PromptLater()
    {
        yield return Wait.Seconds(promptDelay);
        Toast.current?.Show(PromptText(), promptFade);
    }

    private static void SendBack()
    {
        var levels = LevelManager.Instance;
        var player = levels.Exists() ? levels.player : null;
        var spawn = levels.Exists() && levels.currentLevel.Exists() ? levels.currentLevel.playerSpawnPoint : null;
        if (!player.Exists() || !spawn.Exists()) return;
        player.Transform.Position = spawn.Transform.Position;
        player.Transform.Rotation = spawn.Transform.Rotation;
    }
}
