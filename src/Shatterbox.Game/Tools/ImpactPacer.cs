using System.Numerics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Objects;

namespace Shatterbox.Game.Tools;

/// <summary>Hands impact destruction requests to their voxel objects at most <see cref="PerFrame"/> a
/// frame. A street of vehicles striking houses within a few frames would otherwise start dozens of
/// searches, fragmenters, fragment spawns and mesh rebuilds at once, each with main-thread work of its
/// own; over the budget a request waits, one per object, and is handed over in a later frame at the
/// same place on the object (taken in the object's own space, so a moving vehicle is still struck where
/// it was). A request the object refuses is dropped, as it is when handed over at once. Main thread
/// only. The first request of a scene makes a hidden object whose per-frame call hands the waiting
/// requests over; it goes with the scene and takes the waiting requests with it.</summary>
public static class ImpactPacer
{
    private static int perFrame = 3;

    /// <summary>Requests handed over per frame (at least 1; 3 unless set); the rest wait.</summary>
    public static int PerFrame
    {
        get => perFrame;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            perFrame = value;
        }
    }

    /// <summary>A waiting request gives up after this many frames: the moment has passed.</summary>
    public const int MaxWaitFrames = 30;

    private sealed record Waiting(DynamicVoxelObj Target, DestructionData Request, Vector3 LocalStart, Vector3 LocalEnd, int Since);

    private static readonly List<Waiting> waiting = [];
    private static Driver? driver;
    private static int frame = -1;
    private static int handedThisFrame;

    /// <summary>Requests waiting for a later frame.</summary>
    public static int WaitingCount => waiting.Count;

    /// <summary>Hands <paramref name="request"/> (world coordinates) to <paramref name="target"/> now when
    /// the frame's budget allows, else keeps it for a later frame unless one for the same object waits
    /// already. True when handed over and accepted, or kept.</summary>
    public static bool Submit(DynamicVoxelObj target, DestructionData request)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(request);
        if (!SceneObject.IsAlive(driver))
        {
            Clear();
            var holder = new GameObject("Impact Pacer");
            driver = holder.AddComponent<Driver>();
        }
        Pump();
        if (handedThisFrame < PerFrame)
        {
            if (!target.AddDestruction(request)) return false;
            handedThisFrame++;
            return true;
        }
        foreach (var w in waiting)
            if (ReferenceEquals(w.Target, target)) return false;
        var frameTransform = target.transform;
        waiting.Add(new Waiting(target, request, frameTransform.InverseTransformPoint(request.start), frameTransform.InverseTransformPoint(request.end), GameTime.frameCount));
        return true;
    }

    /// <summary>Starts the frame's budget on the first call of a frame and hands over waiting requests,
    /// oldest first, while it lasts. A request whose object is switched off waits on; one whose object is
    /// gone, or that waited longer than <see cref="MaxWaitFrames"/>, is dropped.</summary>
    public static void Pump()
    {
        int now = GameTime.frameCount;
        if (now == frame) return;
        frame = now;
        handedThisFrame = 0;
        for (int i = 0; i < waiting.Count && handedThisFrame < PerFrame;)
        {
            var w = waiting[i];
            if (!SceneObject.IsAlive(w.Target) || now - w.Since > MaxWaitFrames)
            {
                waiting.RemoveAt(i);
                continue;
            }
            // Switched off for now (a pooled vehicle, a building being put up again): it may come back.
            if (!w.Target.isActiveAndEnabled)
            {
                i++;
                continue;
            }
            waiting.RemoveAt(i);
            var t = w.Target.transform;
            w.Request.start = t.TransformPoint(w.LocalStart);
            w.Request.end = t.TransformPoint(w.LocalEnd);
            if (w.Target.AddDestruction(w.Request)) handedThisFrame++;
        }
    }

    /// <summary>Forgets every waiting request and the frame's count; the scene's end does this too.</summary>
    public static void Clear()
    {
        waiting.Clear();
        frame = -1;
        handedThisFrame = 0;
    }

    /// <summary>Hands waiting requests over once a frame, before the frame's contacts of the next step
    /// come in; its removal with the scene forgets them.</summary>
    private sealed class Driver : Component
    {
        protected override void Update() => Pump();

        protected override void OnDestroy()
        {
            if (!ReferenceEquals(driver, this)) return;
            driver = null;
            Clear();
        }
    }
}
