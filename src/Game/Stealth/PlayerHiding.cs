using Engine.Rendering;

namespace Game.Stealth;

/// <summary>
/// On the player's character: H (the hide button) inside a "HideCollider" volume moves the player
/// to the volume's hiding position, hides his body and holds him still (<see cref="GameState.HIDE"/>);
/// H again steps him out where he stood (<see cref="GameState.UNHIDE"/>). A hidden player is never seen.
/// </summary>
public sealed class PlayerHiding : Component, ITriggerReceiver
{
    /// <summary>Hidden or not; read by the resident's eyes and by the HUD.</summary>
    public GameState state = GameState.UNHIDE;

    private readonly List<HidingPlace> inside = new(4);
    private readonly List<ShapeRenderer> body = new(32);
    private readonly List<bool> bodyWasOn = new(32);
    private Vector3 returnPosition;
    private Quaternion returnRotation;
    private HidingPlace? hiddenIn;

    public bool IsHidden => state == GameState.HIDE;

    /// <summary>The hiding place the player is in while hidden; null otherwise.</summary>
    public HidingPlace? HiddenIn => IsHidden ? hiddenIn : null;

    /// <summary>Whether the player stands inside a hiding place, so that H would hide him.</summary>
    public bool CanHide => FirstPlace() != null;

    /// <summary>Bound to the hide button (and so to H): hides the player, or steps him out again.</summary>
    public void ToggleHide()
    {
        if (IsHidden) Unhide();
        else Hide();
    }

    /// <summary>Hides the player in the hiding place he stands in; nothing outside one.</summary>
    public void Hide()
    {
        if (IsHidden) return;
        var place = FirstPlace();
        if (place == null) return;
        hiddenIn = place;
        returnPosition = Transform.Position;
        returnRotation = Transform.Rotation;
        Transform.Position = place.HidePosition(returnPosition);
        if (place.hidePos.Exists()) Transform.Rotation = place.hidePos.Rotation;
        SetBodyShown(false);
        SetCharacterEnabled(false);
        // Tucked away in the hiding place he is out of her path: she walks by as if he were not there.
        SetObstacle(false);
        state = GameState.HIDE;
    }

    /// <summary>Steps out at the place the player hid from.</summary>
    public void Unhide()
    {
        if (!IsHidden) return;
        Transform.Position = returnPosition;
        Transform.Rotation = returnRotation;
        SetBodyShown(true);
        SetCharacterEnabled(true);
        SetObstacle(true);
        state = GameState.UNHIDE;
        hiddenIn = null;
    }

    public void OnTriggerEntered(Collider other)
    {
        if (other.Tag != Constant.TAG.HIDE_COl) return;
        // A hiding place written without its own position hides the player where the volume stands.
        var place = other.SceneObject.GetComponent<HidingPlace>() ?? other.SceneObject.AddComponent<HidingPlace>();
        if (!inside.Contains(place)) inside.Add(place);
    }

    public void OnTriggerExited(Collider other)
    {
        if (other.Tag != Constant.TAG.HIDE_COl) return;
        var place = other.SceneObject.GetComponent<HidingPlace>();
        if (place != null) inside.Remove(place);
    }

    protected override void OnDisabled()
    {
        // A volume switched off or a player taken out of play leaves no exit behind.
        inside.Clear();
    }

    private HidingPlace? FirstPlace()
    {
        for (var i = inside.Count - 1; i >= 0; i--)
        {
            var place = inside[i];
            if (!place.Exists() || !place.SceneObject.ActiveInHierarchy) inside.RemoveAt(i);
        }
        return inside.Count > 0 ? inside[^1] : null;
    }

    private void SetBodyShown(bool shown)
    {
        if (!shown)
        {
            body.Clear();
            bodyWasOn.Clear();
            SceneObject.GetComponentsInChildren(body);
            for (var i = 0; i < body.Count; i++)
            {
                bodyWasOn.Add(body[i].Enabled);
                body[i].Enabled = false;
            }
            return;
        }
        for (var i = 0; i < body.Count; i++)
            if (body[i].Exists()) body[i].Enabled = bodyWasOn[i];
        body.Clear();
        bodyWasOn.Clear();
    }

    private void SetObstacle(bool on)
    {
        var obstacle = GetComponent<Engine.Navigation.NavObstacle>();
        if (obstacle != null) obstacle.Enabled = on;
    }

    private void SetCharacterEnabled(bool on)
    {
        var character = GetComponent<Engine.Character.ThirdPersonCharacter>();
        if (character != null) character.Enabled = on;
    }
}
