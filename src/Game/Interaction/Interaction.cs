namespace Game.Interaction;

/// <summary>
/// A step trigger: the player walking in completes <see cref="stepNum"/> and switches objects; any
/// collider walking in enables <see cref="enableobject"/>.
/// </summary>
public sealed class Interaction : Component, ITriggerReceiver
{
    public int stepNum;

    /// <summary>A collider switched on when anything enters.</summary>
    public BoxCollider? enableobject;

    /// <summary>Deactivate this volume's object after its step.</summary>
    public bool disableThis;

    public bool enableOther;
    public SceneObject[] otherEnableObject = Array.Empty<SceneObject>();
    public SceneObject[] otherDisableObject = Array.Empty<SceneObject>();

    public void OnTriggerEntered(Collider other)
    {
        if (other.Tag == "Player")
        {
            foreach (var obj in otherDisableObject) obj?.SetActive(false);
            foreach (var obj in otherEnableObject) obj?.SetActive(true);
            var levels = LevelManager.Instance;
            if (levels.Exists() && levels.currentLevel.Exists()) levels.currentLevel!.OnStepComp(stepNum);
            if (disableThis) SceneObject.SetActive(false);
        }
        if (enableobject.Exists()) enableobject.Enabled = true;
    }

    void ITriggerReceiver.OnTriggerExited(Collider other)
    {
    }
}
