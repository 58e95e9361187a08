using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Physics.VoxelMesh;

namespace Shatterbox.Engine.Physics.Simulation;

/// <summary>Sees every broad-phase pair first, on physics worker threads: applies the layer matrix,
/// turns trigger pairs into overlap reports and collides mesh proxies against their triangles.
/// Reads only state that does not change during a step.</summary>
[CallableFromWorker]
internal sealed class CollisionFilter(PhysicsWorld world) : IBroadPhaseFilter
{
    // While profiling: the convex pair this thread last let through and when, so the next call on the
    // thread can time Jitter's narrow phase of it (the time between the two calls).
    // A pair left open when the thread's share of the step ended is not timed.
    [ThreadStatic] private static long passedAt, passedStep;
    [ThreadStatic] private static PhysicsBody? passedA, passedB;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (passedAt != 0 && passedStep != world.StepIndex) passedAt = 0;
        if (passedAt != 0)
        {
            FrameProfile.Note(passedAt, (passedA, passedB), static pair => $"convex pair {NameOf(pair.passedA)} and {NameOf(pair.passedB)}");
            passedAt = 0;
        }
        bool passed = FilterPair(proxyA, proxyB);
        if (passed && FrameProfile.Enabled && proxyA is RigidBodyShape a && proxyB is RigidBodyShape b)
        {
            passedA = (PhysicsBody)a.RigidBody.Tag!;
            passedB = (PhysicsBody)b.RigidBody.Tag!;
            passedAt = FrameProfile.Start();
            passedStep = world.StepIndex;
        }
        return passed;
    }

    private static string NameOf(PhysicsBody? body) => (body?.Owner as Scene.Component)?.gameObject.name ?? "a body";

    private bool FilterPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is MeshProxy meshA) return FilterMesh(meshA, proxyB);
        if (proxyB is MeshProxy meshB) return FilterMesh(meshB, proxyA);
        if (proxyA is not RigidBodyShape sA || proxyB is not RigidBodyShape sB) return false;

        var bodyA = (PhysicsBody)sA.RigidBody.Tag!;
        var bodyB = (PhysicsBody)sB.RigidBody.Tag!;
        if (!world.LayersCollide(bodyA.layer, bodyB.layer)) return false;
        if (FrameProfile.Enabled) FrameProfile.CountPair(bodyA.layer, bodyB.layer);
        if (bodyA.TriggerCount == 0 && bodyB.TriggerCount == 0) return true;

        PhysicsShape? cA = bodyA.FindCollider(sA.ShapeId), cB = bodyB.FindCollider(sB.ShapeId);
        if (cA == null || cB == null) return false;
        if (!cA.isTrigger && !cB.isTrigger) return true;
        if (bodyA.BodyType == PhysicsBodyType.Static && bodyB.BodyType == PhysicsBodyType.Static) return false;
        if (NarrowPhase.Overlap(sA, sB, sA.RigidBody.Orientation, sB.RigidBody.Orientation, sA.RigidBody.Position, sB.RigidBody.Position))
            world.ReportTriggerOverlap(cA.isTrigger ? cA : cB, cA.isTrigger ? cB : cA);
        return false;
    }

    private bool FilterMesh(MeshProxy mesh, IDynamicTreeProxy other)
    {
        // Mesh against mesh has no convex side to test; shapes of the mesh's own body never collide with it.
        if (other is not RigidBodyShape shape) return false;
        var otherBody = (PhysicsBody)shape.RigidBody.Tag!;
        PhysicsBody meshBody = mesh.Body;
        if (otherBody == meshBody) return false;
        if (!world.LayersCollide(meshBody.layer, otherBody.layer)) return false;

        PhysicsShape? otherCollider = otherBody.TriggerCount > 0 ? otherBody.FindCollider(shape.ShapeId) : null;
        bool trigger = mesh.Collider.isTrigger || otherCollider is { isTrigger: true };
        if (trigger)
        {
            if (meshBody.BodyType == PhysicsBodyType.Static && otherBody.BodyType == PhysicsBodyType.Static) return false;
            otherCollider ??= otherBody.FindCollider(shape.ShapeId);
            if (otherCollider != null && mesh.Overlaps(shape))
                world.ReportTriggerOverlap(mesh.Collider.isTrigger ? mesh.Collider : otherCollider, mesh.Collider.isTrigger ? otherCollider : mesh.Collider);
            return false;
        }

        // Contacts need a dynamic side, and someone awake.
        if (otherBody.BodyType != PhysicsBodyType.Dynamic) return false;
        if (!shape.RigidBody.IsActive && !meshBody.Rigid.IsActive) return false;
        if (FrameProfile.Enabled) FrameProfile.CountPair(meshBody.layer, otherBody.layer);
        long profiled = FrameProfile.Start();
        mesh.Collide(shape, world.StepDt, world.StepIndex);
        if (profiled != 0) FrameProfile.AddMeshPair(profiled);
        if (profiled != 0) FrameProfile.Note(profiled, (mesh, otherBody), static pair =>
            $"contacts of {(pair.otherBody.Owner as Scene.Component)?.gameObject.name ?? "a body"} with the mesh of {(pair.mesh.Collider.Owner as Scene.Component)?.gameObject.name ?? "a body"}");
        return false;
    }
}
