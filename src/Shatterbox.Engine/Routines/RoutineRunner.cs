using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Time;

namespace Shatterbox.Engine.Routines;

/// <summary>All running routines in start order; the host resumes them once per frame. Main thread only.</summary>
internal static class RoutineRunner
{
    private static readonly Scene.SlotList<Routine> running = new(static (r, slot) => r.slot = slot);

    public static int Count => running.LiveCount;

    public static void Start(Routine routine)
    {
        running.Add(routine);
        routine.lastStepFrame = GameTime.frameCount;
        routine.Step();
    }

    public static void Remove(Routine routine)
    {
        if (routine.slot >= 0) running.RemoveAt(routine.slot);
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during this pass have had
    /// their first step and wait for the next frame.</summary>
    public static void ResumeAll()
    {
        int frame = GameTime.frameCount;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r is null || r.lastStepFrame == frame) continue;
            bool ready;
            try
            {
                ready = r.IsReady();
            }
            catch (Exception e)
            {
                Scene.SceneRuntime.ReportFailure(r.owner, "routine", e);
                r.Finish();
                continue;
            }
            if (!ready) continue;
            r.lastStepFrame = frame;
            long profiled = FrameProfile.Start();
            r.Step();
            if (profiled != 0) FrameProfile.Note(profiled, r, static routine => routine.Describe());
        }
    }

    public static void Compact() => running.Compact();

    public static void Clear() => running.Clear();
}
