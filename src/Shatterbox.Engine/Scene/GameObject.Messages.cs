using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Scene;

// Messages: a method called by name on every component of one object (see NamedCall for which
// method a name reaches).
public sealed partial class GameObject
{
    private static readonly Stack<List<Component>> messageScratch = new();

    /// <summary>Calls the method named <paramref name="methodName"/> on every component of this object
    /// that has one fitting <paramref name="value"/>, enabled or not, in component order, before this
    /// returns. The game's components receive messages; the engine's own (transforms, renderers,
    /// animators, sources) do not. An object that is not active in the hierarchy, or removed, receives
    /// nothing. A receiver that throws is logged and the others still get the message. With
    /// <see cref="SendMessageOptions.RequireReceiver"/> (the default) a message that reached no method
    /// logs the error "SendMessage NAME has no receiver!".</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (Deliver(methodName, value) == 0 && options == SendMessageOptions.RequireReceiver)
            Log.Error($"SendMessage {methodName} has no receiver!", this);
    }

    public void SendMessage(string methodName, SendMessageOptions options) => SendMessage(methodName, null, options);

    /// <summary>Delivers a message as <see cref="SendMessage(string, object?, SendMessageOptions)"/> does
    /// and returns how many components it reached; callers report a missing receiver in their own words.</summary>
    internal int Deliver(string methodName, object? value)
    {
        FrameThread.Assert("GameObject.SendMessage");
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        if (isDestroyed || !activeInHierarchy) return 0;
        // Receivers may add or remove components, or send messages of their own.
        var snapshot = messageScratch.Count > 0 ? messageScratch.Pop() : [];
        snapshot.AddRange(components);
        var argumentType = value?.GetType();
        int reached = 0;
        try
        {
            foreach (var component in snapshot)
            {
                if (component.destroyed || IsEngineComponent(component)) continue;
                if (NamedCall.Find(component.GetType(), methodName, argumentType) is not { } call) continue;
                reached++;
                try
                {
                    call.Call(component, value);
                }
                catch (Exception e)
                {
                    SceneRuntime.ReportFailure(component, methodName, e);
                }
            }
        }
        finally
        {
            snapshot.Clear();
            messageScratch.Push(snapshot);
        }
        return reached;
    }

    private static bool IsEngineComponent(Component component) => component.GetType().Assembly == typeof(Component).Assembly;
}
