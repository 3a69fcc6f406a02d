namespace Engine.Input;

/// <summary>Fills the device state at the start of each frame.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>Sees the devices' state of each frame as the game will read it.</summary>
public interface IInputObserver
{
    void Observe(InputState state);
}
