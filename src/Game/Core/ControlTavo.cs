namespace Game.Core;

/// <summary>
/// On a child of a scripted character: walks the character to its seat when enabled and sits it
/// down when it reaches the object named "Sitting_Pos".
/// </summary>
public sealed class ControlTavo : Component, ITriggerReceiver
{
    public const string SeatName = "Sitting_Pos";

    public Animator? boy;
    public NavAgent? navMeshAgent;

    /// <summary>The seat: where the walk goes and where the character ends.</summary>
    public Transform? pos;

    protected override void OnEnabled()
    {
        boy?.SetBool("Walk", true);
        if (navMeshAgent.Exists())
        {
            navMeshAgent.Enabled = true;
            if (pos.Exists()) navMeshAgent.SetDestination(pos.Position);
        }
    }

    public void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Name != SeatName) return;
        if (navMeshAgent.Exists()) navMeshAgent.Enabled = false;
        boy?.SetBool("Sit", true);
        var body = Transform.Parent;
        if (body != null)
        {
            if (pos.Exists()) body.Position = pos.Position;
            body.EulerAngles = new Vector3(0f, -90f, 0f);
        }
        // The seat fires once.
        other.Enabled = false;
    }

    void ITriggerReceiver.OnTriggerExited(Collider other)
    {
    }
}
