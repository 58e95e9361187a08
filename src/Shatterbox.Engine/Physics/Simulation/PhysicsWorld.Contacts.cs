using System.Numerics;
using Jitter2.Dynamics;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Physics.Simulation;

public sealed partial class PhysicsWorld
{
    private readonly Action<Arbiter> onBeginCollide;
    private readonly List<PhysicsContact> contacts = [];
    private readonly HashSet<Arbiter> begunArbiters = [];
    private readonly object triggerGate = new();
    private readonly List<TriggerEvent> triggerOverlaps = [];
    private readonly List<TriggerEvent> triggerEvents = [];
    private HashSet<TriggerEvent> activeTriggers = [];
    private HashSet<TriggerEvent> nextTriggers = [];

    /// <summary>Pairs of colliders that began touching during the last <see cref="Step"/>, one entry per
    /// pair. Valid until the next step; main thread.</summary>
    public ReadOnlySpan<PhysicsContact> Contacts => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(contacts);

    /// <summary>Trigger overlaps that began during the last <see cref="Step"/>, once per pair until the
    /// pair separates. Valid until the next step; main thread.</summary>
    public ReadOnlySpan<TriggerEvent> TriggerEvents => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triggerEvents);

    /// <summary>Raised by Jitter on the stepping thread for each new arbiter, on both bodies, before
    /// the solver runs: body velocities are still those of the approach.</summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        if (!begunArbiters.Add(arbiter)) return;
        if (arbiter.Body1.Tag is not PhysicsBody bodyA || arbiter.Body2.Tag is not PhysicsBody bodyB) return;
        ref ContactData data = ref arbiter.Handle.Data;
        PhysicsShape? colliderA = bodyA.FindCollider(data.Key.Key1);
        PhysicsShape? colliderB = bodyB.FindCollider(data.Key.Key2);
        if (colliderA == null || colliderB == null) return;

        var points = new PhysicsContact.Points();
        int count = 0;
        Vector3 positionA = arbiter.Body1.Position.ToN(), positionB = arbiter.Body2.Position.ToN();
        AddPoint(ref points, ref count, data.UsageMask, ContactData.MaskContact0, data.Contact0, positionA, positionB);
        AddPoint(ref points, ref count, data.UsageMask, ContactData.MaskContact1, data.Contact1, positionA, positionB);
        AddPoint(ref points, ref count, data.UsageMask, ContactData.MaskContact2, data.Contact2, positionA, positionB);
        AddPoint(ref points, ref count, data.UsageMask, ContactData.MaskContact3, data.Contact3, positionA, positionB);
        if (count == 0) return;
        contacts.Add(new PhysicsContact(colliderA, colliderB, bodyA.velocity - bodyB.velocity, points, count));
    }

    private static void AddPoint(ref PhysicsContact.Points points, ref int count, uint usage, uint mask,
        in ContactData.Contact contact, Vector3 positionA, Vector3 positionB)
    {
        if ((usage & mask) == 0) return;
        Vector3 onA = positionA + contact.RelativePosition1.ToN();
        Vector3 onB = positionB + contact.RelativePosition2.ToN();
        // Jitter's normal pushes body 2 (B) away from body 1 (A); ours points from B toward A.
        Vector3 jitterNormal = contact.Normal.ToN();
        points[count++] = new PhysicsContactPoint((onA + onB) * 0.5f, -jitterNormal, Vector3.Dot(onB - onA, jitterNormal));
    }

    /// <summary>Worker threads during the step.</summary>
    [CallableFromWorker]
    internal void ReportTriggerOverlap(PhysicsShape trigger, PhysicsShape other)
    {
        lock (triggerGate) triggerOverlaps.Add(new TriggerEvent(trigger, other));
    }

    private void FinishTriggers()
    {
        nextTriggers.Clear();
        foreach (TriggerEvent overlap in triggerOverlaps)
        {
            if (!nextTriggers.Add(overlap)) continue;
            if (!activeTriggers.Contains(overlap)) triggerEvents.Add(overlap);
        }
        // Jitter drops pairs of two sleeping bodies from its pair list; such a pair still overlaps.
        foreach (TriggerEvent old in activeTriggers)
        {
            if (nextTriggers.Contains(old)) continue;
            PhysicsBody? a = old.trigger.body, b = old.other.body;
            if (a == null || b == null || a.IsRemoved || b.IsRemoved) continue;
            if (!a.Rigid.IsActive && !b.Rigid.IsActive) nextTriggers.Add(old);
        }
        (activeTriggers, nextTriggers) = (nextTriggers, activeTriggers);
    }
}
