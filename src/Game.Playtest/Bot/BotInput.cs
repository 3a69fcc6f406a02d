using Engine.Input;

namespace Game.Playtest.Bot;

/// <summary>
/// The bot's hands on the controls: a move stick, a look stick, key taps and pointer clicks,
/// handed to the game each frame as a player's devices would be. A tap holds the key down for
/// exactly one frame, so the game sees one press and one release.
/// </summary>
public sealed class BotInput : IInputSource
{
    private readonly List<Key> tapping = new(4);
    private readonly List<Key> releasing = new(4);
    private Vector2 clickPoint;
    private int clickPhase;

    /// <summary>Move axes (x right, y forward, relative to the camera), each in -1..1.</summary>
    public Vector2 Move;

    /// <summary>Look stick (x yaw, y pitch), each in -1..1.</summary>
    public Vector2 Look;

    /// <summary>Shift held: the character walks, quietly, instead of running.</summary>
    public bool Walk;

    /// <summary>Key taps handed to the game so far.</summary>
    public int Taps { get; private set; }

    /// <summary>Presses <paramref name="key"/> on the next frame and lets go of it on the one after.</summary>
    public void Tap(Key key)
    {
        if (!tapping.Contains(key)) tapping.Add(key);
    }

    /// <summary>Presses the left mouse button at <paramref name="windowPoint"/> on the next frame and releases it on the one after.</summary>
    public void Click(Vector2 windowPoint)
    {
        clickPoint = windowPoint;
        clickPhase = 1;
    }

    /// <summary>Lets go of everything.</summary>
    public void Release()
    {
        Move = Vector2.Zero;
        Look = Vector2.Zero;
        Walk = false;
        tapping.Clear();
    }

    public void Poll(InputState state)
    {
        state.LeftStick = Move;
        state.RightStick = Look;
        state.Keys[(int)Key.LeftShift] = Walk;
        for (var i = 0; i < releasing.Count; i++) state.Keys[(int)releasing[i]] = false;
        releasing.Clear();
        for (var i = 0; i < tapping.Count; i++)
        {
            state.Keys[(int)tapping[i]] = true;
            releasing.Add(tapping[i]);
            Taps++;
        }
        tapping.Clear();

        state.HasPointer = clickPhase > 0 || state.HasPointer;
        if (clickPhase == 1)
        {
            state.Pointer = clickPoint;
            state.MouseButtons[(int)MouseButton.Left] = true;
            clickPhase = 2;
        }
        else if (clickPhase == 2)
        {
            state.Pointer = clickPoint;
            state.MouseButtons[(int)MouseButton.Left] = false;
            clickPhase = 0;
        }
    }
}
