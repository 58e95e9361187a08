using Shatterbox.Engine.Physics;

namespace Shatterbox.Engine.Scene;

// Physics contacts, delivered by the physics module after each step to the components of both
// bodies' scene objects.
public abstract partial class Component
{
    /// <summary>When this object's body or collider starts touching another.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>When this object's body or collider stops touching another.</summary>
    protected virtual void OnCollisionExit(Collision collision) { }

    /// <summary>When another collider enters a trigger of this object, or this object enters a trigger.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>When that overlap ends.</summary>
    protected virtual void OnTriggerExit(Collider other) { }

    internal void SendCollisionEnter(Collision collision)
    {
        if (!isActiveAndEnabled) return;
        try { OnCollisionEnter(collision); }
        catch (Exception e) { SceneRuntime.ReportFailure(this, nameof(OnCollisionEnter), e); }
    }

    internal void SendCollisionExit(Collision collision)
    {
        if (!isActiveAndEnabled) return;
        try { OnCollisionExit(collision); }
        catch (Exception e) { SceneRuntime.ReportFailure(this, nameof(OnCollisionExit), e); }
    }

    internal void SendTriggerEnter(Collider other)
    {
        if (!isActiveAndEnabled) return;
        try { OnTriggerEnter(other); }
        catch (Exception e) { SceneRuntime.ReportFailure(this, nameof(OnTriggerEnter), e); }
    }

    internal void SendTriggerExit(Collider other)
    {
        if (!isActiveAndEnabled) return;
        try { OnTriggerExit(other); }
        catch (Exception e) { SceneRuntime.ReportFailure(this, nameof(OnTriggerExit), e); }
    }
}
