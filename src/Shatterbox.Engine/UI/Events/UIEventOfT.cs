using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.UI;

namespace Shatterbox.Engine.UI.Events;

/// <summary>As <see cref="UIEvent"/>, with one argument (a slider's value, a drop-down's index, a text).</summary>
public sealed class UIEvent<T>
{
    private Action<T>[] listeners = [];

    public int listenerCount => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        FrameThread.Assert("UIEvent.AddListener");
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    /// <summary>Removes the last added listener equal to <paramref name="listener"/>; false when there is none.</summary>
    public bool RemoveListener(Action<T> listener)
    {
        FrameThread.Assert("UIEvent.RemoveListener");
        int index = Array.LastIndexOf(listeners, listener);
        if (index < 0) return false;
        listeners = [.. listeners.AsSpan(0, index), .. listeners.AsSpan(index + 1)];
        return true;
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        FrameThread.Assert("UIEvent.Invoke");
        foreach (var listener in listeners)
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Log.Error($"A UI event listener failed: {e}", listener.Target);
            }
        }
    }
}
