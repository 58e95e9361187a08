using System.Diagnostics;
using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Physics.Simulation;
using Shatterbox.Engine.Physics.VoxelMesh;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Physics;

// Creating and removing simulation bodies and colliders as components come and go.
public sealed partial class PhysicsModule
{
    private void Reconcile()
    {
        foreach (var body in bodies.Keys.ToArray())
        {
            if (!PhysicsRegistry.Bodies.Contains(body) || body.isDestroyed) RemoveBody(body);
        }
        foreach (var body in PhysicsRegistry.Bodies)
        {
            if (!bodies.ContainsKey(body)) AddBody(body);
        }
        foreach (var (collider, binding) in colliders.ToArray())
        {
            bool keep = PhysicsRegistry.Colliders.Contains(collider) && !collider.isDestroyed && OwnerOf(collider) == binding.Owner;
            if (!keep) RemoveCollider(collider);
        }
        foreach (var collider in PhysicsRegistry.Colliders)
        {
            if (!colliders.ContainsKey(collider)) AddCollider(collider);
        }
        ReconcileJoints();
    }

    private readonly HashSet<Component> changedSet = [];
    private readonly List<Collider> recheck = [];
    private readonly List<Collider> hierarchyScratch = [];

    /// <summary>Brings the world in line with the bodies and colliders that came or went since the
    /// last reconcile. Bodies go first, so colliders added with their body in the same frame join it
    /// at once; a body that comes or goes re-examines the colliders below it, which may change owner.</summary>
    private void ReconcileChanges(List<Component> changes)
    {
        changedSet.Clear();
        recheck.Clear();
        foreach (var component in changes)
        {
            if (!changedSet.Add(component)) continue;
            if (component is not Rigidbody body) continue;
            bool wanted = PhysicsRegistry.Bodies.Contains(body) && !body.isDestroyed;
            bool bound = bodies.TryGetValue(body, out var binding);
            if (wanted && !bound)
            {
                AddBody(body);
                if (!body.gameObject.isDestroyed)
                {
                    hierarchyScratch.Clear();
                    body.gameObject.GetComponentsInChildren(false, hierarchyScratch);
                    recheck.AddRange(hierarchyScratch);
                }
            }
            else if (!wanted && bound)
            {
                // Colliders left without their body become static or join a body further up.
                recheck.AddRange(binding!.Colliders);
                RemoveBody(body);
            }
        }
        foreach (var component in changedSet)
            if (component is Collider collider) recheck.Add(collider);
        foreach (var collider in recheck)
        {
            bool wanted = PhysicsRegistry.Colliders.Contains(collider) && !collider.isDestroyed;
            if (colliders.TryGetValue(collider, out var binding) && (!wanted || OwnerOf(collider) != binding.Owner)) RemoveCollider(collider);
            if (wanted && !colliders.ContainsKey(collider)) AddCollider(collider);
        }
        ReconcileJoints();
    }

    private BodyBinding? OwnerOf(Collider collider)
    {
        var rigidbody = collider.attachedRigidbody;
        return rigidbody != null && bodies.TryGetValue(rigidbody, out var owner) ? owner : null;
    }

    private void AddBody(Rigidbody component)
    {
        var body = world.CreateBody(component.isKinematic ? PhysicsBodyType.Kinematic : PhysicsBodyType.Dynamic);
        body.Owner = component;
        body.mass = component.mass;
        body.useGravity = component.useGravity;
        body.layer = component.gameObject.layer;
        var t = component.transform;
        body.position = t.position;
        body.rotation = t.rotation;
        var binding = new BodyBinding(component, body) { WrittenPosition = t.position, WrittenRotation = t.rotation };
        if (!component.isKinematic)
        {
            body.velocity = component.PendingVelocity;
            body.angularVelocity = component.PendingAngularVelocity;
        }
        bodies.Add(component, binding);
        component.Binding = binding;
        // A force asked for before the body existed acts over its first step: as the velocity it gives then.
        var pendingForce = component.TakePendingForce();
        if (pendingForce != Vector3.Zero && !component.isKinematic && body.mass > 0f)
        {
            body.velocity += pendingForce / body.mass * Time.GameTime.fixedDeltaTime;
        }
    }

    private void RemoveBody(Rigidbody component)
    {
        if (!bodies.Remove(component, out var binding)) return;
        for (int i = binding.Colliders.Count - 1; i >= 0; i--) RemoveCollider(binding.Colliders[i]);
        if (component.Binding == binding) component.Binding = null;
        binding.Body.Remove();
    }

    private void AddCollider(Collider component)
    {
        var sim = CreateSimCollider(component);
        if (sim is null) return;
        sim.Owner = component;
        var owner = OwnerOf(component);
        PhysicsBody body;
        if (owner != null)
        {
            body = owner.Body;
        }
        else
        {
            body = world.CreateBody(PhysicsBodyType.Static);
            body.Owner = component;
        }
        var binding = new ColliderBinding(component, sim, body, owner);
        colliders.Add(component, binding);
        owner?.Colliders.Add(component);
        PlaceAndShape(binding, force: true);
        body.AddCollider(sim);
    }

    private void RemoveCollider(Collider component)
    {
        if (!colliders.Remove(component, out var binding)) return;
        binding.Owner?.Colliders.Remove(component);
        if (!binding.Body.IsRemoved)
        {
            binding.Body.RemoveCollider(binding.Collider);
            if (binding.Owner is null) binding.Body.Remove();
        }
        if (binding.Collider is PhysicsVoxelMesh { data: { } data } && !KeptOnMesh(binding, data)) data.Release();
    }

    /// <summary>A collider switched off with its object (the collider itself still enabled) while it
    /// holds its mesh leaves its tree on that mesh, so switching the object on again (a pooled vehicle
    /// sent off) does not build the tree on the frame thread. Only the tree built from the mesh as it
    /// is now, and only when no bake waits there already; a collider disabled on its own or destroyed
    /// hands its tree back.</summary>
    private static bool KeptOnMesh(ColliderBinding binding, TriangleBvh data)
    {
        if (binding.Component is not MeshCollider { isDestroyed: false, enabled: true, sharedMesh: { IsDestroyed: false } mesh } collider
            || collider.gameObject.activeInHierarchy) return false;
        if (binding.AppliedMeshId != mesh.GetInstanceID() || binding.AppliedMeshVersion != mesh.Version) return false;
        return MeshCollisionCache.Keep(mesh, collider.convex, data);
    }

    private static PhysicsShape? CreateSimCollider(Collider component) => component switch
    {
        BoxCollider => new PhysicsBox(),
        SphereCollider => new PhysicsSphere(),
        CapsuleCollider => new PhysicsCapsule(),
        MeshCollider => new PhysicsVoxelMesh(),
        _ => null,
    };

    private void PushCollider(ColliderBinding binding)
    {
        var component = binding.Component;
        if (binding.Owner is null)
        {
            int layer = component.gameObject.layer;
            if (binding.Body.layer != layer) binding.Body.layer = layer;
        }
        PlaceAndShape(binding, force: false);
    }

    /// <summary>Places a static collider's own body at its transform, or sets a carried collider's
    /// offset in its body, and refreshes the shape when its definition or scale changed.</summary>
    private void PlaceAndShape(ColliderBinding binding, bool force)
    {
        var component = binding.Component;
        var t = component.transform;
        Vector3 position, scale;
        Quaternion rotation;
        Vector3 offset = Vector3.Zero;
        Quaternion turn = Quaternion.Identity;
        if (binding.Owner is { } owner)
        {
            // A carried collider is placed by its pose inside the body, taken from the local
            // transforms: differences of world poses wobble in the last bits while the body moves,
            // and every wobble would rebuild the shape and drop its contacts.
            RelativePose(t, owner.Component.transform, out offset, out turn, out scale);
            position = offset;
            rotation = turn;
        }
        else
        {
            position = t.position;
            rotation = t.rotation;
            scale = Abs(t.lossyScale);
        }
        bool moved = force || position != binding.PlacedPosition || rotation != binding.PlacedRotation;
        bool rescaled = force || scale != binding.PlacedScale;
        bool reshaped = force || binding.ShapeVersion != component.ShapeVersion;
        if (!moved && !rescaled && !reshaped) return;

        if (binding.Owner is null && moved)
        {
            binding.Body.position = position;
            binding.Body.rotation = rotation;
        }

        var sim = binding.Collider;
        if (reshaped) sim.isTrigger = component.isTrigger;
        switch (component)
        {
            case BoxCollider box:
                var simBox = (PhysicsBox)sim;
                simBox.localRotation = turn;
                simBox.size = Abs(box.size) * scale;
                simBox.center = offset + Vector3.Transform(box.center * scale, turn);
                break;
            case SphereCollider sphere:
                var simSphere = (PhysicsSphere)sim;
                simSphere.radius = MathF.Abs(sphere.radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                simSphere.center = offset + Vector3.Transform(sphere.center * scale, turn);
                break;
            case CapsuleCollider capsule:
                var simCapsule = (PhysicsCapsule)sim;
                // Our capsules stand along y; other axes are a turn of the shape.
                var axisTurn = capsule.direction switch
                {
                    0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
                    2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
                    _ => Quaternion.Identity,
                };
                float along = capsule.direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
                float across = capsule.direction switch { 0 => MathF.Max(scale.Y, scale.Z), 2 => MathF.Max(scale.X, scale.Y), _ => MathF.Max(scale.X, scale.Z) };
                simCapsule.localRotation = Quaternion.Normalize(turn * axisTurn);
                simCapsule.radius = MathF.Abs(capsule.radius) * across;
                simCapsule.height = MathF.Abs(capsule.height) * along;
                simCapsule.center = offset + Vector3.Transform(capsule.center * scale, turn);
                break;
            case MeshCollider meshCollider:
                var simMesh = (PhysicsVoxelMesh)sim;
                simMesh.SetOffset(offset, turn);
                if (reshaped)
                {
                    simMesh.convex = meshCollider.convex;
                    var mesh = meshCollider.sharedMesh;
                    var replaced = simMesh.data;
                    bool sameMesh = !force && mesh is not null && binding.AppliedMeshId == mesh.GetInstanceID() && binding.AppliedMeshVersion == mesh.Version;
                    long building = Stopwatch.GetTimestamp();
                    var data = MeshDataFor(meshCollider, sameMesh ? replaced : null, out bool builtHere);
                    if (builtHere)
                    {
                        meshesBuiltHere++;
                        meshBuildMilliseconds += Stopwatch.GetElapsedTime(building).TotalMilliseconds;
                        FrameProfile.Note(FrameProfile.Enabled ? building : 0, (meshCollider, force), static c => $"collision mesh of {PathOf(c.meshCollider.transform)} built in the step ({c.meshCollider.sharedMesh?.vertexCount} vertices, {(c.force ? "new collider" : "changed mesh")})");
                    }
                    if (!ReferenceEquals(data, replaced))
                    {
                        // A rebuild after a hit changes the surface in one place; what rests elsewhere keeps its contacts.
                        if (!force && mesh is not null && data is not null && binding.AppliedMeshId != 0
                            && mesh.TryGetChangeSince(binding.AppliedMeshId, binding.AppliedMeshVersion, out var changed))
                            simMesh.ReplaceData(data, changed.min, changed.max);
                        else
                            simMesh.data = data;
                        // The module made or took every tree it gave this collider, and nothing else holds them.
                        replaced?.Release();
                    }
                    binding.AppliedMeshId = data is null ? 0 : mesh!.GetInstanceID();
                    binding.AppliedMeshVersion = data is null ? 0 : mesh!.Version;
                }
                break;
        }
        binding.PlacedPosition = position;
        binding.PlacedRotation = rotation;
        binding.PlacedScale = scale;
        binding.ShapeVersion = component.ShapeVersion;
    }

    /// <summary>The collision data for the collider's mesh: the worker's bake when it matches the mesh
    /// as it is now, else <paramref name="current"/> (the collider's data when its mesh is the one it
    /// was built from: a mesh given again, whose bake the first assignment took), else built here.</summary>
    private static TriangleBvh? MeshDataFor(MeshCollider collider, TriangleBvh? current, out bool builtHere)
    {
        builtHere = false;
        var mesh = collider.sharedMesh;
        if (mesh is null || mesh.IsDestroyed || mesh.vertexCount == 0) return null;
        if (MeshCollisionCache.TryTake(mesh, collider.convex, out object? baked) && baked is TriangleBvh bvh) return bvh;
        if (current is not null) return current;
        builtHere = true;
        return BuildMeshData(mesh, includeHull: false);
    }

    /// <summary>The pose of <paramref name="t"/> in the space of the body on
    /// <paramref name="bodyTransform"/> (world units, the body's turn taken out) and its world scale.</summary>
    private static void RelativePose(Transform t, Transform bodyTransform, out Vector3 offset, out Quaternion turn, out Vector3 scale)
    {
        Vector3 position = Vector3.Zero, chainScale = Vector3.One;
        Quaternion rotation = Quaternion.Identity;
        var node = t;
        while (!ReferenceEquals(node, bodyTransform))
        {
            if (node.parent is not { } parent)
            {
                // Not below its body (the components are being moved between objects this frame):
                // fall back to the world poses.
                var inverse = Quaternion.Conjugate(bodyTransform.rotation);
                offset = Vector3.Transform(t.position - bodyTransform.position, inverse);
                turn = Quaternion.Normalize(inverse * t.rotation);
                scale = Abs(t.lossyScale);
                return;
            }
            position = node.localPosition + Vector3.Transform(node.localScale * position, node.localRotation);
            rotation = node.localRotation * rotation;
            chainScale *= node.localScale;
            node = parent;
        }
        Vector3 bodyScale = bodyTransform.lossyScale;
        offset = bodyScale * position;
        turn = ReferenceEquals(t, bodyTransform) ? Quaternion.Identity : Quaternion.Normalize(rotation);
        scale = Abs(bodyScale * chainScale);
    }

    /// <summary>"root/child/…" of <paramref name="t"/>, for profiles.</summary>
    private static string PathOf(Transform t) => t.parent is { } parent ? PathOf(parent) + "/" + t.gameObject.name : t.gameObject.name;

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private void ReconcileJoints()
    {
        foreach (var (component, joint) in joints.ToArray())
        {
            bool keep = JointRegistry.Joints.Contains(component) && !joint.IsRemoved
                && joint.body.Owner == component.GetComponent<Rigidbody>() && joint.connectedBody?.Owner == component.connectedBody;
            if (keep) continue;
            if (!joint.IsRemoved) joint.Remove();
            joints.Remove(component);
        }
        foreach (var component in JointRegistry.Joints)
        {
            if (joints.ContainsKey(component)) continue;
            var rigidbody = component.GetComponent<Rigidbody>();
            if (rigidbody is null || !bodies.TryGetValue(rigidbody, out var body)) continue;
            PhysicsBody? connected = null;
            BodyBinding? other = null;
            if (component.connectedBody != null)
            {
                if (!bodies.TryGetValue(component.connectedBody, out other)) continue;
                connected = other.Body;
            }
            // The joint keeps the relative pose of the moment it is made: the poses game code gave the
            // two transforms this frame, not the ones of the last step.
            PushBody(body);
            if (other is not null) PushBody(other);
            var joint = world.CreateFixedJoint(body.Body, connected);
            joint.breakForce = component.breakForce;
            joints.Add(component, joint);
        }
    }

    private void BreakJoints()
    {
        foreach (var (component, joint) in joints)
        {
            if (joint.IsBroken && !component.isDestroyed) SceneObject.Destroy(component);
        }
    }
}
