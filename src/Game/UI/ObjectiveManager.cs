namespace Game.UI;

/// <summary>The objective panel: the level's objective, and each new instruction announced with a sound and three green blinks.</summary>
public sealed class ObjectiveManager : Component
{
    public const float GreenTime = 0.5f;
    public const float WhiteTime = 0.3f;
    public const int Blinks = 3;

    public Text? Objectivetext;

    // Content sets it for the panel's layout; no code reads it.
#pragma warning disable CS0414
    [DesignerField] private SceneObject? instructions = null;
#pragma warning restore CS0414
    [DesignerField] private Text? InstructionText = null;

    public void UpdateInstruction(string Instruction) => StartRoutine(UpdateColorAndText(Instruction));

    /// <summary>
    /// Plays the instruction sound, writes the text and blinks it green three times; 2.4 s of game
    /// time. Two announcements may overlap: the text shows the newer one and ends white.
    /// </summary>
    public IEnumerator<Wait> UpdateColorAndText(string Instruction)
    {
        if (SoundManager.instance.Exists()) SoundManager.instance.PlaySound(SoundManager.SoundEfect.INSTRUCTION);
        SetText(Instruction);
        for (var i = 0; i < Blinks; i++)
        {
            SetColor(Color.Green);
            yield return Wait.Seconds(GreenTime);
            SetColor(Color.White);
            yield return Wait.Seconds(WhiteTime);
        }
        SetColor(Color.White);
    }

    private void SetText(string text)
    {
        if (InstructionText.Exists()) InstructionText.Content = text;
    }

    private void SetColor(Color color)
    {
        if (InstructionText.Exists()) InstructionText.Color = color;
    }
}
