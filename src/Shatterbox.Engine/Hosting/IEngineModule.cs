namespace Shatterbox.Engine.Hosting;

/// <summary>A subsystem plugged into a host's frame (input, physics, rendering, UI, audio). Every
/// member has an empty default, so a module implements only the calls it needs. Modules are called
/// in the order they were added, on the main thread, at these points of
/// <see cref="EngineHost.RunFrame"/>:
/// <list type="number">
/// <item><see cref="ReadInput"/> first of all;</item>
/// <item>for each due fixed step, after every component's FixedUpdate: <see cref="PhysicsStep"/> on
/// every module, then <see cref="DeliverContacts"/> on every module;</item>
/// <item>(Start, Update, routines, LateUpdate, removals and scene loads);</item>
/// <item><see cref="Render"/> on every module, then <see cref="RenderUI"/> on every module;</item>
/// <item><see cref="EndFrame"/> last of all.</item>
/// </list>
/// <see cref="Shutdown"/> runs once when the host is disposed, in reverse order of addition, after
/// every object has been removed.</summary>
public interface IEngineModule
{
    void ReadInput() { }

    /// <summary>Steps the module's world by <paramref name="fixedDeltaTime"/> game seconds.</summary>
    void PhysicsStep(float fixedDeltaTime) { }

    /// <summary>Hands the contacts and triggers of the step just taken to the components.</summary>
    void DeliverContacts() { }

    /// <summary>Draws the 3D view.</summary>
    void Render() { }

    /// <summary>Draws the interface over the 3D view.</summary>
    void RenderUI() { }

    void EndFrame() { }

    void Shutdown() { }
}
