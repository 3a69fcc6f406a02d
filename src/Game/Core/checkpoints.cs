// The level content names this type in lower case.
#pragma warning disable CS8981

namespace Game.Core;

/// <summary>A trigger volume that fires <see cref="OnEnter"/> each time an object with the tag <see cref="_Tag"/> enters.</summary>
public sealed class checkpoints : Component, ITriggerReceiver
{
    public string _Tag = "";
    public DesignerEvent OnEnter = new();

    public void OnTriggerEntered(Collider other)
    {
        if (string.Equals(other.Tag, _Tag, StringComparison.Ordinal)) OnEnter.Invoke();
    }

    void ITriggerReceiver.OnTriggerExited(Collider other)
    {
    }
}
