using System.Collections;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;

namespace Shatterbox.Engine.Routines;

/// <summary>Handle of a running routine, returned by <see cref="Component.StartRoutine"/>. Yield it from
/// another routine to wait until this one has finished or was stopped.
///
/// <para>What a routine may yield: <c>null</c> (or any value not listed here) waits one frame;
/// <see cref="WaitForSeconds"/> waits game seconds; <see cref="WaitForSecondsRealtime"/> waits real
/// seconds; a <see cref="CustomYieldInstruction"/> (<see cref="WaitUntil"/>, <see cref="WaitWhile"/>,
/// a scene load operation) waits while its <c>keepWaiting</c> is true; a <see cref="Routine"/> waits
/// for it to end; an <see cref="IEnumerator"/> is started as a routine of the same component and
/// waited for. A routine never resumes twice in one frame. A step that throws is logged as an error
/// and ends the routine.</para></summary>
public sealed class Routine
{
    internal readonly Component owner;
    internal int slot = -1;
    internal int lastStepFrame;
    private IEnumerator? body;
    private WaitKind wait;
    private double resumeAt;
    private object? waitTarget;
    private readonly Type bodyType;

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        this.body = body;
        bodyType = body.GetType();
    }

    /// <summary>The owner's type and the routine's method, for profiles.</summary>
    internal string Describe() => $"{owner.GetType().Name} routine {bodyType.Name}";

    /// <summary>True once the routine has run to its end, was stopped, or its owner went away.</summary>
    public bool isDone { get; private set; }

    /// <summary>The component that owns the routine.</summary>
    public Component component => owner;

    internal void Finish()
    {
        if (isDone) return;
        isDone = true;
        body = null;
        waitTarget = null;
        RoutineRunner.Remove(this);
        owner.ForgetRoutine(this);
    }

    internal bool IsReady() => wait switch
    {
        WaitKind.Frame => true,
        WaitKind.GameSeconds => GameTime.timeAsDouble >= resumeAt,
        WaitKind.RealSeconds => GameTime.unscaledTimeAsDouble >= resumeAt,
        WaitKind.Custom => !((CustomYieldInstruction)waitTarget!).keepWaiting,
        WaitKind.Routine => ((Routine)waitTarget!).isDone,
        _ => true,
    };

    /// <summary>Runs the routine up to its next yield.</summary>
    internal void Step()
    {
        if (body is null) return;
        object? yielded;
        try
        {
            if (!body.MoveNext())
            {
                Finish();
                return;
            }
            yielded = body.Current;
        }
        catch (Exception e)
        {
            SceneRuntime.ReportFailure(owner, "routine", e);
            Finish();
            return;
        }
        if (!isDone) SetWait(yielded);
    }

    private void SetWait(object? yielded)
    {
        waitTarget = null;
        switch (yielded)
        {
            case WaitForSeconds w:
                wait = WaitKind.GameSeconds;
                resumeAt = GameTime.timeAsDouble + w.seconds;
                break;
            case WaitForSecondsRealtime w:
                wait = WaitKind.RealSeconds;
                resumeAt = GameTime.unscaledTimeAsDouble + w.seconds;
                break;
            case CustomYieldInstruction c:
                wait = WaitKind.Custom;
                waitTarget = c;
                break;
            case Routine r:
                wait = WaitKind.Routine;
                waitTarget = r;
                break;
            case IEnumerator nested:
                wait = WaitKind.Routine;
                waitTarget = owner.StartRoutine(nested);
                break;
            default:
                wait = WaitKind.Frame;
                break;
        }
    }

    private enum WaitKind : byte
    {
        Frame,
        GameSeconds,
        RealSeconds,
        Custom,
        Routine,
    }
}
