namespace SnapLoop.Platform.Physics;

/// <summary>
/// A trigger event waiting to be delivered. The registration numbers let delivery skip an enter
/// or stay whose collider left (or left and came back) after the event was queued; the bodies are
/// taken when it is queued, so an exit still reaches the body of a collider that has gone.
/// </summary>
internal struct TriggerEvent
{
    public TriggerEventKind Kind;
    public Collider A;
    public Collider B;
    public int RegistrationA;
    public int RegistrationB;
    public Rigidbody? BodyA;
    public Rigidbody? BodyB;
}
