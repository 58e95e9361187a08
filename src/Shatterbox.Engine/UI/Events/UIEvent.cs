using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI;

namespace Shatterbox.Engine.UI.Events;

/// <summary>An event with two kinds of listeners (a button's click). Persistent listeners are scene data:
/// a component and the name of one of its methods, with an optional fixed argument; a template copy
/// keeps them, pointed at the copy's own components where the target lies inside the copied hierarchy.
/// Run-time listeners are delegates added by code; they belong to the code that added them, so a copy
/// starts without them and <see cref="RemoveAllListeners"/> removes only them. <see cref="Invoke"/> runs
/// the persistent listeners first, then the run-time ones, each kind in the order added; one that throws
/// is logged as an error and the rest still run. Adding or removing during <see cref="Invoke"/> takes
/// effect from the next invocation. Main thread only.</summary>
[Serializable]
public sealed class UIEvent
{
    // Null in a template copy, which is made without running the constructor.
    [NonCopied] private Action[]? listeners = [];

    private List<PersistentCall> persistentCalls = [];

    /// <summary>Run-time listeners.</summary>
    public int listenerCount => Listeners.Length;

    public int persistentListenerCount => persistentCalls.Count;

    private Action[] Listeners => listeners ??= [];

    public void AddListener(Action listener)
    {
        FrameThread.Assert("UIEvent.AddListener");
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. Listeners, listener];
    }

    /// <summary>Removes the last added run-time listener equal to <paramref name="listener"/>; false when there is none.</summary>
    public bool RemoveListener(Action listener)
    {
        FrameThread.Assert("UIEvent.RemoveListener");
        var current = Listeners;
        int index = Array.LastIndexOf(current, listener);
        if (index < 0) return false;
        listeners = [.. current.AsSpan(0, index), .. current.AsSpan(index + 1)];
        return true;
    }

    /// <summary>True when <paramref name="listener"/> is the one run-time listener, so code that rebinds a
    /// listener every frame can leave it as it is.</summary>
    public bool HasOnlyListener(Action listener) => Listeners is [var only] && only == listener;

    /// <summary>Removes every run-time listener; the persistent ones stay.</summary>
    public void RemoveAllListeners() => listeners = [];

    /// <summary>Binds <paramref name="methodName"/> of <paramref name="target"/> as scene data, called with
    /// <paramref name="argument"/> when given (as by <see cref="Component.SendMessage(string, object?, SendMessageOptions)"/>).
    /// A target that has been removed by the time of a click is skipped.</summary>
    /// <exception cref="ArgumentException">The target has no method of that name for the argument.</exception>
    public void AddPersistentListener(Component target, string methodName, object? argument = null)
    {
        FrameThread.Assert("UIEvent.AddPersistentListener");
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(methodName);
        if (NamedCall.Find(target.GetType(), methodName, argument?.GetType()) is null)
            throw new ArgumentException($"{target.GetType().Name} has no method '{methodName}' for this argument.", nameof(methodName));
        persistentCalls.Add(new PersistentCall { target = target, methodName = methodName, argument = argument });
    }

    public void Invoke()
    {
        FrameThread.Assert("UIEvent.Invoke");
        // Copies, so a listener that adds or removes listeners changes only later invocations.
        var calls = persistentCalls.Count == 0 ? [] : persistentCalls.ToArray();
        foreach (var call in calls)
        {
            if (call.target is not { isDestroyed: false } target) continue;
            try
            {
                NamedCall.Find(target.GetType(), call.methodName, call.argument?.GetType())?.Call(target, call.argument);
            }
            catch (Exception e)
            {
                Log.Error($"A UI event listener failed: {e}", target);
            }
        }
        foreach (var listener in Listeners)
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

    /// <summary>One persistent listener; copied with templates as authored data.</summary>
    [Serializable]
    private sealed class PersistentCall
    {
        public Component? target;
        public string methodName = "";
        public object? argument;
    }
}
