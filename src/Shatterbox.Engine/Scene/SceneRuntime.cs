/*
 * Carries components through the frame phases and takes objects out of the scene. Join sends a
 * component that needs the start phase through startQueue, from which RunStart moves it to the
 * slot lists that Run walks; others go straight to the lists. ScheduleRemoval only records a
 * request, and ProcessRemovals later tears the target down through RemoveNow and the DestroyNow
 * overloads. Component callbacks can re-enter these methods in the middle of a loop, so the loops
 * rely on indexes, snapshots and flags, and Compact must not run while a phase pass is walking a
 * list.
 */
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scenes;
using Shatterbox.Engine.Time;

namespace Shatterbox.Engine.Scene;

/// <summary>The live object state the frame runs on: the per-phase component lists, the Start queue,
/// pending and delayed removals, and the active and survivor scenes. Main thread only.</summary>
internal static class SceneRuntime
{
    /// <summary>
    /// Bounds DestroyScene, so objects that create a new root each time they are removed cannot
    /// keep it looping forever.
    /// </summary>
    private const int MaxTeardownPasses = 16;

    /// <summary>
    /// Each list writes an item's index into its own slot field on the component, and -1 on
    /// removal. That lets Leave remove without a search and AddToLists refuse a duplicate.
    /// </summary>
    private static readonly SlotList<Component> updates = new(static (c, slot) => c.updateSlot = slot);
    private static readonly SlotList<Component> lateUpdates = new(static (c, slot) => c.lateUpdateSlot = slot);
    private static readonly SlotList<Component> fixedUpdates = new(static (c, slot) => c.fixedUpdateSlot = slot);
    private static readonly List<Component> startQueue = [];
    private static readonly List<object> pendingRemovals = [];
    /// <summary>
    /// The request number breaks ties, since PriorityQueue does not keep insertion order for equal
    /// priorities: two removals both due at 5.0 run in the order they were requested.
    /// </summary>
    private static readonly PriorityQueue<object, (double Due, long Order)> delayedRemovals = new();
    /// <summary>
    /// A stack, because OnDisable or OnDestroy may destroy another object while the outer
    /// DestroyNow still walks its own list; each nested call takes a separate one.
    /// </summary>
    private static readonly Stack<List<GameObject>> scratchLists = new();
    private static long removalOrder;
    private static int nextSceneHandle;

    public static SceneRecord ActiveScene { get; set; } = NewScene("");

    public static SceneRecord SurvivorScene { get; private set; } = NewScene(LoadedScene.SurvivorsSceneName);

    public static int UpdateCount => updates.LiveCount;

    /// <summary>
    /// The first handle is 1, and Reset does not rewind the counter, so scenes made after a Reset
    /// get new handles.
    /// </summary>
    public static SceneRecord NewScene(string name) => new(name, ++nextSceneHandle);

    // ---- per-phase membership ----

    public static void Join(Component c)
    {
        if (!c.started)
        {
            if (c.typeInfo.NeedsStartPhase)
            {
                // Stops a component that leaves and rejoins before RunStart from being queued
                // twice.
                if (!c.queuedForStart)
                {
                    c.queuedForStart = true;
                    startQueue.Add(c);
                }
                return;
            }
            c.started = true;
        }
        AddToLists(c);
    }

    /// <summary>
    /// Does not touch startQueue: a component still waiting there is skipped by RunStart if it is
    /// not live by then.
    /// </summary>
    public static void Leave(Component c)
    {
        if (c.updateSlot >= 0) updates.RemoveAt(c.updateSlot);
        if (c.lateUpdateSlot >= 0) lateUpdates.RemoveAt(c.lateUpdateSlot);
        if (c.fixedUpdateSlot >= 0) fixedUpdates.RemoveAt(c.fixedUpdateSlot);
    }

    /// <summary>
    /// Adding appends, so a component that left and rejoins runs after those already listed, not in
    /// its old place.
    /// </summary>
    private static void AddToLists(Component c)
    {
        var info = c.typeInfo;
        if (info.HasUpdate && c.updateSlot < 0) updates.Add(c);
        if (info.HasLateUpdate && c.lateUpdateSlot < 0) lateUpdates.Add(c);
        if (info.HasFixedUpdate && c.fixedUpdateSlot < 0) fixedUpdates.Add(c);
    }

    // ---- frame phases ----

    /// <summary>Start for every queued component that is still live; components queued by these
    /// calls start in the same pass.</summary>
    public static void RunStart()
    {
        // Count is read again on each round, which is how components queued by a Start call are
        // reached in this pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            // Cleared even when the component is skipped below, so that a later Join can queue it
            // again.
            c.queuedForStart = false;
            if (c.destroyed || !c.live || c.started) continue;
            // Set before the call, so a Join made during Start goes to the lists instead of back
            // into the queue.
            c.started = true;
            if (c.typeInfo.HasStart)
            {
                long profiled = FrameProfile.Start();
                c.Invoke(LifecyclePhase.Start);
                if (profiled != 0) FrameProfile.Note(profiled, c, static component => $"{component.GetType().Name}.Start");
            }
            // Start may have disabled or removed the component. If it left and rejoined meanwhile,
            // it is already listed and the slot checks make this a no-op.
            if (c.live && !c.destroyed) AddToLists(c);
        }
        startQueue.Clear();
    }

    public static void RunUpdate() => Run(updates, LifecyclePhase.Update);

    public static void RunLateUpdate() => Run(lateUpdates, LifecyclePhase.LateUpdate);

    public static void RunFixedUpdate() => Run(fixedUpdates, LifecyclePhase.FixedUpdate);

    // Components that join during the pass wait for the next one; removed ones leave holes.
    private static void Run(SlotList<Component> list, LifecyclePhase phase)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            if (list[i] is not { } component) continue;
            long profiled = FrameProfile.Start();
            component.Invoke(phase);
            if (profiled != 0) FrameProfile.Note(profiled, (component, phase), static c => $"{c.component.GetType().Name}.{c.phase}");
        }
    }

    // ---- removal ----

    /// <summary>Removes <paramref name="target"/> (a game object, a component or a mesh) in the
    /// removal step of the current frame, or of the next frame when called between frames; with a
    /// delay, in the first removal step whose game time has reached now + delay.</summary>
    public static void ScheduleRemoval(object target, float delaySeconds)
    {
        FrameThread.Assert("SceneObject.Destroy");
        // NaN > 0 is false, so without this check a NaN delay would count as an immediate removal.
        if (float.IsNaN(delaySeconds)) throw new ArgumentOutOfRangeException(nameof(delaySeconds), "The delay is not a number.");
        if (delaySeconds > 0f)
        {
            // At game time 10 a delay of 0.5 gives a due time of 10.5: a removal step at 10.4
            // leaves the target alone, one at 10.52 removes it.
            delayedRemovals.Enqueue(target, (GameTime.timeAsDouble + delaySeconds, removalOrder++));
            return;
        }
        if (target is GameObject go)
        {
            // Components and meshes have no such flag here and may be listed twice; the destroyed
            // checks on removal stop the second attempt.
            if (go.isDestroyed || go.pendingDestroy) return;
            go.pendingDestroy = true;
        }
        pendingRemovals.Add(target);
    }

    public static void ProcessRemovals()
    {
        // Callbacks of a delayed removal can request immediate ones, which the next round handles
        // in this same step.
        do
        {
            // An indexed loop also reaches entries appended by callbacks, so the Clear below drops
            // nothing unprocessed.
            for (int i = 0; i < pendingRemovals.Count; i++) RemoveNow(pendingRemovals[i]);
            pendingRemovals.Clear();
            double now = GameTime.timeAsDouble;
            while (delayedRemovals.TryPeek(out var target, out var key) && key.Due <= now)
            {
                delayedRemovals.Dequeue();
                RemoveNow(target);
            }
        }
        while (pendingRemovals.Count > 0);
    }

    public static void RemoveNow(object target)
    {
        switch (target)
        {
            case GameObject go: DestroyNow(go); break;
            case Component c: DestroyNow(c); break;
            case Mesh mesh: if (!mesh.IsDestroyed) mesh.Destroy(); break;
        }
    }

    public static void DestroyNow(Component c)
    {
        if (c.destroyed) return;
        if (c is Transform)
        {
            Log.Error("A Transform cannot be removed; remove its game object instead.", c);
            return;
        }
        c.Teardown();
        c.owner?.RemoveComponent(c);
    }

    /// <summary>Removes the object and everything below it: OnDisable on every live component, then
    /// OnDestroy on every awoken one, parents before children; then detaches it from its parent or scene.</summary>
    public static void DestroyNow(GameObject go)
    {
        // The destroying flag turns away a callback that destroys this object, or one below it,
        // while its teardown is still running.
        if (go.isDestroyed || go.destroying) return;
        var subtree = scratchLists.Count > 0 ? scratchLists.Pop() : [];
        CollectSubtree(go, subtree);
        foreach (var g in subtree) g.destroying = true;
        // The whole subtree goes dormant before any Teardown, so no OnDestroy here runs while a
        // sibling or child is still enabled.
        foreach (var g in subtree)
        {
            var list = g.components;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.live) c.GoDormant();
                c.StopAllRoutines();
            }
        }
        foreach (var g in subtree)
        {
            var list = g.components;
            for (int i = 0; i < list.Count; i++) list[i].Teardown();
        }
        var t = go.transform;
        if (t.parentTransform is { } parent)
        {
            parent.children.Remove(t);
            t.parentTransform = null;
        }
        else
        {
            go.sceneRecord.RemoveRoot(go);
        }
        foreach (var g in subtree) g.MarkDestroyed();
        subtree.Clear();
        scratchLists.Push(subtree);
    }

    /// <summary>
    /// Parent first: a root with children A and B, where A holds A1, gives root, A, A1, B.
    /// </summary>
    private static void CollectSubtree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) CollectSubtree(children[i].gameObject, into);
    }

    /// <summary>Removes every root of <paramref name="scene"/> at once, including roots created by the
    /// removed objects' own OnDisable/OnDestroy.</summary>
    public static void DestroyScene(SceneRecord scene)
    {
        var roots = new List<GameObject>();
        // Success shows only when a pass finds no roots, so an ordinary scene takes two passes:
        // one to remove, one to find it empty.
        for (int pass = 0; pass < MaxTeardownPasses; pass++)
        {
            scene.CopyRootsTo(roots);
            if (roots.Count == 0) return;
            foreach (var root in roots) DestroyNow(root);
        }
        Log.Error($"Scene '{scene.Name}' kept creating objects while it was being removed.");
    }

    /// <summary>OnApplicationQuit on every awoken component of every object, in hierarchy order.</summary>
    public static void CallApplicationQuit()
    {
        var all = new List<GameObject>();
        CollectAll(all, activeOnly: false);
        foreach (var go in all)
        {
            var list = go.components;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                // Destroyed is tested here because an earlier quit handler may have removed
                // objects from the collected list.
                if (c.awoken && !c.destroyed && c.typeInfo.HasOnApplicationQuit) c.Invoke(LifecyclePhase.OnApplicationQuit);
            }
        }
    }

    // ---- lookups ----

    /// <summary>Every live object, depth first: the active scene's roots, then the survivors'.</summary>
    public static void CollectAll(List<GameObject> into, bool activeOnly)
    {
        var roots = new List<GameObject>();
        foreach (var scene in (ReadOnlySpan<SceneRecord>)[ActiveScene, SurvivorScene])
        {
            scene.CopyRootsTo(roots);
            foreach (var root in roots) CollectVisible(root, into, activeOnly);
        }
    }

    private static void CollectVisible(GameObject go, List<GameObject> into, bool activeOnly)
    {
        // An inactive object ends the descent, so nothing below it is collected either.
        if (activeOnly && !go.activeInHierarchy) return;
        into.Add(go);
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) CollectVisible(children[i].gameObject, into, activeOnly);
    }

    // ---- housekeeping ----

    public static void Compact()
    {
        updates.Compact();
        lateUpdates.Compact();
        fixedUpdates.Compact();
        ActiveScene.Compact();
        SurvivorScene.Compact();
    }

    public static void ReportFailure(Component component, string phase, Exception e) =>
        Log.Error($"{component.GetType().Name}.{phase} failed: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}", component);

    /// <summary>Forgets everything without calling components; callers remove objects first.</summary>
    public static void Reset()
    {
        updates.Clear();
        lateUpdates.Clear();
        fixedUpdates.Clear();
        startQueue.Clear();
        pendingRemovals.Clear();
        delayedRemovals.Clear();
        ActiveScene.IsLoaded = false;
        SurvivorScene.IsLoaded = false;
        ActiveScene = NewScene("");
        SurvivorScene = NewScene(LoadedScene.SurvivorsSceneName);
    }
}
