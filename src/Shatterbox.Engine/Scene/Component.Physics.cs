using Shatterbox.Engine.Physics;

namespace Shatterbox.Engine.Scene;

// Physics contacts, delivered by the physics module after each step to the components of both
// bodies' scene objects.
public abstract partial class Component
{
    /// <summary>When this object's body or collider starts touching another.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>When another collider enters a trigger of this object, or this object enters a trigger.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    internal void SendCollisionEnter(Collision collision)
    {
        if (!isActiveAndEnabled) return;
        try { OnCollisionEnter(collision); }
        catch (Exception e) { SceneRuntime.ReportFailure(this, nameof(OnCollisionEnter), e); }
    }

    internal void SendTriggerEnter(Collider other)
    {
        if (!isActiveAndEnabled) return;
        try { OnTriggerEnter(other); }
        catch (Exception e) { SceneRuntime.ReportFailure(this, nameof(OnTriggerEnter), e); }
    }
}
