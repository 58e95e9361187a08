using Shatterbox.Engine.Time;

namespace Shatterbox.Engine.Scene;

/// <summary>One pending delayed or repeated call; owned by its component's list and the runner's queue.</summary>
internal sealed class ScheduledCall(Component owner, string methodName, NamedCall call, double due, double repeatRate)
{
    public readonly Component owner = owner;
    public readonly string methodName = methodName;
    public readonly NamedCall call = call;
    public readonly double repeatRate = repeatRate;
    public double due = due;
    public bool cancelled;
}

/// <summary>Every pending <see cref="Component.Invoke(string, float)"/> and
/// <see cref="Component.InvokeRepeating"/>, ordered by due game time (then by when they were
/// scheduled); the host runs the due ones once per frame after the routines. Cancelled calls stay in
/// the queue until they come up and are dropped then. Main thread only.</summary>
internal static class InvokeRunner
{
    // Frame times summed in double can land a hair short of a due time that was meant to be reached.
    private const double DueTolerance = 1e-6;

    private static readonly PriorityQueue<ScheduledCall, (double Due, long Order)> queue = new();
    private static readonly List<ScheduledCall> scheduledDuringRun = [];
    private static long order;
    private static bool running;

    /// <summary>Calls waiting in the queue, cancelled ones not yet dropped included.</summary>
    public static int QueuedCount => queue.Count + scheduledDuringRun.Count;

    public static void Add(ScheduledCall call)
    {
        if (running) scheduledDuringRun.Add(call);
        else queue.Enqueue(call, (call.due, order++));
    }

    /// <summary>Runs every call due by the frame's game time, earliest first. A repeated call is due
    /// again one interval after its last due time and runs again in this pass if that is due too.
    /// A call that throws is logged; a repeated one keeps repeating.</summary>
    public static void RunDue()
    {
        double now = GameTime.timeAsDouble + DueTolerance;
        running = true;
        try
        {
            while (queue.TryPeek(out var call, out var key) && key.Due <= now)
            {
                queue.Dequeue();
                if (call.cancelled) continue;
                bool repeats = call.repeatRate > 0;
                if (repeats)
                {
                    call.due += call.repeatRate;
                }
                else
                {
                    call.cancelled = true;
                    call.owner.ForgetScheduledCall(call);
                }
                try
                {
                    call.call.Call(call.owner, null);
                }
                catch (Exception e)
                {
                    SceneRuntime.ReportFailure(call.owner, call.methodName, e);
                }
                if (repeats && !call.cancelled) queue.Enqueue(call, (call.due, order++));
            }
        }
        finally
        {
            running = false;
            foreach (var call in scheduledDuringRun) queue.Enqueue(call, (call.due, order++));
            scheduledDuringRun.Clear();
        }
    }

    public static void Clear()
    {
        queue.Clear();
        scheduledDuringRun.Clear();
        running = false;
    }
}
