namespace Engine.Input;

/// <summary>Fills the device state at the start of each frame.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}
