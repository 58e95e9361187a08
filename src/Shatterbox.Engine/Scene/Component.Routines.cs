using System.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Routines;

namespace Shatterbox.Engine.Scene;

public abstract partial class Component
{
    private List<Routine>? routines;

    /// <summary>Starts a routine owned by this component. Its first step runs at once, inside this
    /// call; later steps run in the routine step of each frame (after Update, before LateUpdate) once
    /// what it yielded is satisfied. Routines stop when the object is deactivated or removed, or the
    /// component is removed; disabling only the component does not stop them. On an inactive object
    /// nothing starts: the error is logged and a finished handle returned.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        FrameThread.Assert("Component.StartRoutine");
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new Routine(this, routine);
        if (destroyed || owner is not { activeInHierarchy: true })
        {
            Log.Error($"Routine cannot start because the object is inactive or removed.", this);
            handle.Finish();
            return handle;
        }
        (routines ??= []).Add(handle);
        RoutineRunner.Start(handle);
        return handle;
    }

    /// <summary>Stops a routine of this component. Null, finished or foreign handles are ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.owner != this || routine.isDone) return;
        routine.Finish();
    }

    public void StopAllRoutines()
    {
        if (routines is null) return;
        for (int i = routines.Count - 1; i >= 0; i--)
        {
            var r = routines[i];
            r.Finish();
        }
        routines.Clear();
    }

    internal void ForgetRoutine(Routine routine) => routines?.Remove(routine);
}
