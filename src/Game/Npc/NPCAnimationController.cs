using System.Globalization;

namespace Game.Npc;

/// <summary>Applies the NPC's animation states to its animator through the integer parameter "State".</summary>
public sealed class NPCAnimationController : Component
{
    /// <summary>The animator parameter that holds the state's number.</summary>
    public const string StateParameter = "State";

    // The state numbers are logged at every change; their texts are made once.
    private static readonly string[] StateTexts = MakeStateTexts();

    public Animator? animator;

    /// <summary>Sets the playback speed, logs the state's number and writes it to "State".</summary>
    public void ChangeAnimationState(NPC_States newState, float animationSpeed)
    {
        if (!animator.Exists())
        {
            World.Log.Warning($"NPCAnimationController on '{Name}' has no animator; state {newState} is not shown.");
            return;
        }
        animator.Speed = animationSpeed;
        var number = (int)newState;
        World.Log.Debug(number >= 0 && number < StateTexts.Length ? StateTexts[number] : number.ToString(CultureInfo.InvariantCulture));
        animator.SetInteger(StateParameter, number);
    }

    private static string[] MakeStateTexts()
    {
        var values = Enum.GetValues<NPC_States>();
        var max = 0;
        foreach (var v in values) max = Math.Max(max, (int)v);
        var texts = new string[max + 1];
        for (var i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}
