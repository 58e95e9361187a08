using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Time;

namespace Shatterbox.Engine.Scene;

// Delayed and repeated calls of a method of this component by name, in game time.
public abstract partial class Component
{
    /// <summary>Shortest repeat interval accepted, in game seconds.</summary>
    public const float MinimumRepeatRate = 1e-5f;

    private List<ScheduledCall>? scheduledCalls;

    /// <summary>Calls this component's method <paramref name="methodName"/> (one without parameters)
    /// once, <paramref name="time"/> game seconds from now (a negative time counts as 0). Due calls run
    /// once per frame after the routines, before the animators; a call made during that step waits
    /// for the next frame, so at time scale 0 a delay of 0 still runs on the next frame while any
    /// longer delay waits until game time moves again. Delayed calls go on while the component is
    /// disabled or its object inactive; they end with <see cref="CancelInvoke()"/> or when the
    /// component or its object is removed. A name without such a method logs an error and schedules
    /// nothing.</summary>
    public void Invoke(string methodName, float time) => Schedule(methodName, time, 0f, nameof(Invoke));

    /// <summary>As <see cref="Invoke(string, float)"/>, then again every <paramref name="repeatRate"/>
    /// game seconds (at least <see cref="MinimumRepeatRate"/>). The interval is measured from the due
    /// time, not from when the call ran, so a long frame runs every call it stepped over, in order.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (!(repeatRate >= MinimumRepeatRate) || float.IsInfinity(repeatRate))
            throw new ArgumentOutOfRangeException(nameof(repeatRate), repeatRate, $"The repeat rate must be a finite number of at least {MinimumRepeatRate} seconds.");
        Schedule(methodName, time, repeatRate, nameof(InvokeRepeating));
    }

    /// <summary>Cancels every delayed and repeated call of this component.</summary>
    public void CancelInvoke()
    {
        FrameThread.Assert("Component.CancelInvoke");
        if (scheduledCalls is null) return;
        foreach (var call in scheduledCalls) call.cancelled = true;
        scheduledCalls.Clear();
    }

    /// <summary>Cancels this component's delayed and repeated calls of <paramref name="methodName"/>.</summary>
    public void CancelInvoke(string methodName)
    {
        FrameThread.Assert("Component.CancelInvoke");
        ArgumentNullException.ThrowIfNull(methodName);
        if (scheduledCalls is null) return;
        for (int i = scheduledCalls.Count - 1; i >= 0; i--)
        {
            var call = scheduledCalls[i];
            if (call.methodName != methodName) continue;
            call.cancelled = true;
            scheduledCalls.RemoveAt(i);
        }
    }

    /// <summary>True while any delayed or repeated call of this component is pending.</summary>
    public bool IsInvoking() => scheduledCalls is { Count: > 0 };

    /// <summary>True while a delayed or repeated call of <paramref name="methodName"/> is pending.</summary>
    public bool IsInvoking(string methodName)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (scheduledCalls is null) return false;
        foreach (var call in scheduledCalls)
        {
            if (call.methodName == methodName) return true;
        }
        return false;
    }

    internal void ForgetScheduledCall(ScheduledCall call) => scheduledCalls?.Remove(call);

    private void Schedule(string methodName, float time, float repeatRate, string operation)
    {
        FrameThread.Assert("Component.Invoke");
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        if (float.IsNaN(time) || float.IsInfinity(time))
            throw new ArgumentOutOfRangeException(nameof(time), time, "The delay must be a finite number of seconds.");
        if (owner is null) throw new InvalidOperationException($"{GetType().Name} is not attached to a game object; use AddComponent.");
        if (destroyed)
        {
            Log.Error($"{operation} of {methodName} on a removed component is ignored.", this);
            return;
        }
        if (NamedCall.Find(GetType(), methodName, null) is not { } call || call.Method.GetParameters().Length != 0)
        {
            Log.Error($"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called.", this);
            return;
        }
        var scheduled = new ScheduledCall(this, methodName, call, GameTime.timeAsDouble + Math.Max(0f, time), repeatRate);
        (scheduledCalls ??= []).Add(scheduled);
        InvokeRunner.Add(scheduled);
    }
}
