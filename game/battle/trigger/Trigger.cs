using Zarvo;
using Zarvo.Physics;

/// <summary>
/// A zone on the field that acts once the miner has stayed inside it for <see cref="delay"/> seconds, once per stay.
/// It does not look at who entered: the zones' layer lets only the miner's collider reach them.
/// </summary>
public class Trigger : Behaviour, ITriggerHandler
{
    public float delay;

    public Transform Trans { get; private set; } = null!;

    public bool Entered { get; protected set; }

    /// <summary>The game time at which the zone fires; +infinity once it has fired.</summary>
    public float TriggerTime { get; protected set; }

    protected override void Wake() => OnAwake();

    protected virtual void OnAwake() => Trans = Transform;

    public void OnTriggerEntered(Collider other)
    {
        Entered = true;
        TriggerTime = Time.GameTime + delay;
        OnEnter();
    }

    public void OnTriggerExited(Collider other)
    {
        Entered = false;
        OnExit();
    }

    protected override void Tick()
    {
        OnUpdate();
        if (Entered && Time.GameTime >= TriggerTime)
        {
            OnTrigger();
            TriggerTime = float.PositiveInfinity;
        }
    }

    protected virtual void OnEnter() { }

    protected virtual void OnTrigger() { }

    protected virtual void OnUpdate() { }

    protected virtual void OnExit() { }
}
