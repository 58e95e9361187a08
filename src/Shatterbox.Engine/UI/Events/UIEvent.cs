using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.UI;

namespace Shatterbox.Engine.UI.Events;

/// <summary>An event whose listeners are added and removed at run time (a button's click). Listeners run in
/// the order they were added; one that throws is logged as an error and the rest still run. Adding or
/// removing during <see cref="Invoke"/> takes effect from the next invocation. Template copies start with no
/// listeners: listeners belong to the code that added them. Main thread only.</summary>
public sealed class UIEvent
{
    private Action[] listeners = [];

    public int listenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        FrameThread.Assert("UIEvent.AddListener");
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    /// <summary>Removes the last added listener equal to <paramref name="listener"/>; false when there is none.</summary>
    public bool RemoveListener(Action listener)
    {
        FrameThread.Assert("UIEvent.RemoveListener");
        int index = Array.LastIndexOf(listeners, listener);
        if (index < 0) return false;
        listeners = [.. listeners.AsSpan(0, index), .. listeners.AsSpan(index + 1)];
        return true;
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke()
    {
        FrameThread.Assert("UIEvent.Invoke");
        foreach (var listener in listeners)
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Error($"A UI event listener failed: {e}", listener.Target);
            }
        }
    }
}
