namespace Shatterbox.Engine.Scene;

public abstract partial class Component
{
    /// <summary>Sends a message to every component of this component's object; see
    /// <see cref="GameObject.SendMessage(string, object?, SendMessageOptions)"/>.</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.SendMessage(methodName, value, options);

    public void SendMessage(string methodName, SendMessageOptions options) => gameObject.SendMessage(methodName, null, options);
}
