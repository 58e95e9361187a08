using System.Numerics;
using Shatterbox.Engine.Physics.Simulation;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Physics;

// The wheel colliders: before every step each wheel looks for ground and pushes its body.
public sealed partial class PhysicsModule
{
    /// <summary>Below this rolling speed slips are measured against it instead, so a wheel starting
    /// from rest or standing still has finite slips.</summary>
    private const float MinSlipSpeed = 1f;

    /// <summary>The enabled wheels grouped by the body they belong to: <see cref="wheelGroups"/> names
    /// consecutive runs of <see cref="wheelOrder"/>. Regrouped when a wheel, body or collider came or went.</summary>
    private readonly List<WheelCollider> wheelOrder = [];
    private readonly List<(BodyBinding Body, int Start, int Count)> wheelGroups = [];
    private readonly Dictionary<BodyBinding, List<WheelCollider>> wheelsByBody = [];
    private readonly Stack<List<WheelCollider>> spareWheelLists = new();
    private int groupedWheelVersion = -1;
    private int groupedBodyVersion = -1;

    /// <summary>One step of every wheel, after the world was synchronised and before it steps: ground
    /// found by a ray, suspension and tyre forces applied to the body as impulses at the contact, so
    /// they act in this step. A sleeping body is left asleep unless one of its wheels drives.</summary>
    private void StepWheels(float dt)
    {
        if (WheelRegistry.Wheels.Count == 0) return;
        GroupWheels();
        Vector3 gravity = world.gravity;
        foreach (var (binding, start, count) in wheelGroups)
        {
            var body = binding.Body;
            if (body.IsRemoved || binding.Component.isDestroyed) continue;
            bool dynamic = body.BodyType == PhysicsBodyType.Dynamic;
            bool waking = false;
            if (dynamic && body.IsSleeping)
            {
                // Nothing touches a body that stands on its wheels, so nothing wakes it when the ground
                // under a wheel changes or goes: the wheels look for themselves. A velocity given to it
                // since it fell asleep (they are zeroed then) wakes it as well.
                waking = body.velocity != Vector3.Zero || body.angularVelocity != Vector3.Zero;
                for (int i = start; i < start + count; i++) waking |= wheelOrder[i].motorTorque != 0 || GroundChanged(wheelOrder[i]);
                if (!waking) continue;
                body.WakeUp();
            }
            if (dynamic) ShareWeight(binding, start, count);
            int mask = CollisionMaskOf(body.layer);
            Vector3 bodyGravity = body.useGravity ? gravity : Vector3.Zero;
            // Every wheel of the body works from the same velocities, then all push at once: one after
            // the other, each would see the others' pushes and the body would lean to the side pushed last.
            for (int i = start; i < start + count; i++) StepWheel(wheelOrder[i], body, mask, bodyGravity, dt);
            if (!dynamic) continue;
            for (int i = start; i < start + count; i++)
            {
                var wheel = wheelOrder[i];
                if (!wheel.Grounded) continue;
                body.ApplyImpulseAt(wheel.Impulse, wheel.ImpulsePoint, wake: waking);
                if (wheel.Hit.collider.attachedRigidbody is { } other && bodies.TryGetValue(other, out var otherBinding)
                    && otherBinding.Body.BodyType == PhysicsBodyType.Dynamic)
                    otherBinding.Body.ApplyImpulseAt(-wheel.Impulse, wheel.Hit.point, wake: true);
            }
        }
    }

    private static bool GroundChanged(WheelCollider wheel)
    {
        if (!wheel.Grounded) return false;
        var ground = wheel.Hit.collider;
        return ground.isDestroyed || !ground.isActiveAndEnabled || ground.ShapeVersion != wheel.GroundShapeVersion;
    }

    /// <summary>After the step: bodies on wheels that fell asleep in it keep no velocity (the wheels'
    /// last push is still in it).</summary>
    private void StillSleepingWheeledBodies()
    {
        foreach (var (binding, _, _) in wheelGroups)
            if (!binding.Body.IsRemoved) binding.Body.StillIfSleeping();
    }

    private void GroupWheels()
    {
        if (groupedWheelVersion == WheelRegistry.Version && groupedBodyVersion == registryVersion) return;
        groupedWheelVersion = WheelRegistry.Version;
        groupedBodyVersion = registryVersion;
        foreach (var list in wheelsByBody.Values)
        {
            list.Clear();
            spareWheelLists.Push(list);
        }
        wheelsByBody.Clear();
        foreach (var wheel in WheelRegistry.Wheels)
        {
            wheel.SprungMass = 0;
            if (wheel.isDestroyed || wheel.attachedRigidbody is not { } rigidbody || !bodies.TryGetValue(rigidbody, out var binding))
            {
                wheel.Grounded = false;
                continue;
            }
            if (!wheelsByBody.TryGetValue(binding, out var list))
            {
                list = spareWheelLists.Count > 0 ? spareWheelLists.Pop() : [];
                wheelsByBody.Add(binding, list);
            }
            list.Add(wheel);
        }
        wheelOrder.Clear();
        wheelGroups.Clear();
        foreach (var (binding, list) in wheelsByBody)
        {
            wheelGroups.Add((binding, wheelOrder.Count, list.Count));
            wheelOrder.AddRange(list);
        }
    }

    private int CollisionMaskOf(int layer)
    {
        int mask = 0;
        for (int other = 0; other < PhysicsWorld.LayerCount; other++)
            if (world.LayersCollide(layer, other)) mask |= 1 << other;
        return mask;
    }

    /// <summary>Gives each wheel of the body the share of its mass that balances it: the smallest
    /// shares (in the least-squares sense) that add up to the mass and whose moment about the centre
    /// of mass is zero in the body's ground plane. Wheels on one line balance along that line only;
    /// a wheel given a negative share (the centre of mass outside the wheels) carries nothing.</summary>
    private void ShareWeight(BodyBinding binding, int start, int count)
    {
        var body = binding.Body;
        float mass = body.mass;
        Quaternion toBody = Quaternion.Conjugate(body.rotation);
        Vector3 origin = body.position;
        double n = count, sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0;
        for (int i = start; i < start + count; i++)
        {
            var local = Vector3.Transform(SuspensionTop(wheelOrder[i]) - origin, toBody);
            sx += local.X;
            sz += local.Z;
            sxx += local.X * local.X;
            szz += local.Z * local.Z;
            sxz += local.X * local.Z;
        }
        // Shares m_i = a + b x_i + c z_i; the constraints fix a, b and c.
        double a, b = 0, c = 0;
        double det = n * (sxx * szz - sxz * sxz) - sx * (sx * szz - sxz * sz) + sz * (sx * sxz - sxx * sz);
        // The spread of the wheels about their middle: a plane when both directions have some.
        double cxx = sxx - sx * sx / n, czz = szz - sz * sz / n, cxz = sxz - sx * sz / n;
        double spread = Math.Max(cxx, czz);
        if (count >= 3 && cxx * czz - cxz * cxz > 1e-6 * (cxx + czz) * (cxx + czz))
        {
            a = mass * (sxx * szz - sxz * sxz) / det;
            b = mass * (sz * sxz - sx * szz) / det;
            c = mass * (sx * sxz - sxx * sz) / det;
        }
        else if (count >= 2 && spread > 1e-9)
        {
            // On one line: balance along the direction the wheels spread in.
            bool alongX = cxx >= czz;
            double s = alongX ? sx : sz, ss = alongX ? sxx : szz;
            double lineDet = n * ss - s * s;
            a = mass * ss / lineDet;
            double k = -mass * s / lineDet;
            if (alongX) b = k;
            else c = k;
        }
        else
        {
            a = mass / n;
        }
        double total = 0;
        for (int i = start; i < start + count; i++)
        {
            var local = Vector3.Transform(SuspensionTop(wheelOrder[i]) - origin, toBody);
            double share = Math.Max(0, a + b * local.X + c * local.Z);
            wheelOrder[i].SprungMass = (float)share;
            total += share;
        }
        if (total <= 0) return;
        float scale = (float)(mass / total);
        for (int i = start; i < start + count; i++) wheelOrder[i].SprungMass *= scale;
    }

    private static Vector3 SuspensionTop(WheelCollider wheel) => wheel.transform.TransformPoint(wheel.center);

    /// <summary>Finds the wheel's ground and works out its spin and the impulse it gives the body in this
    /// step (<see cref="WheelCollider.Impulse"/>), from the body's velocities as they are.</summary>
    private void StepWheel(WheelCollider wheel, PhysicsBody body, int mask, Vector3 gravity, float dt)
    {
        var t = wheel.transform;
        Vector3 up = t.up;
        Vector3 top = SuspensionTop(wheel);
        float radius = wheel.radius;
        float travelLimit = wheel.suspensionDistance;
        float inertia = 0.5f * wheel.mass * radius * radius;

        // The drive and the bearing's damping act on the spin first; the brake and the ground act
        // together below.
        float spin = wheel.AngularVelocity + wheel.motorTorque / inertia * dt;
        spin -= spin * MathF.Min(1f, wheel.wheelDampingRate * dt / inertia);
        float brake = wheel.brakeTorque * dt / inertia;

        bool grounded = world.Raycast(top, -up, out PhysicsRayHit ground, travelLimit + radius, mask, body)
            && ground.collider.Owner is Collider;
        if (!grounded)
        {
            wheel.Grounded = false;
            wheel.Travel = travelLimit;
            Finish(wheel, Braked(spin, brake), dt);
            return;
        }

        // Below zero the wheel is pressed up past its stop: the spring keeps pushing harder.
        float travel = ground.distance - radius;
        Vector3 point = ground.point;
        Vector3 normal = ground.normal;
        var groundBody = ground.collider.body;
        Vector3 relative = body.VelocityAt(point) - (groundBody?.VelocityAt(point) ?? Vector3.Zero);
        var spring = wheel.suspensionSpring;
        float compressionSpeed = -Vector3.Dot(relative, up);
        float weight = wheel.SprungMass * MathF.Max(0f, -Vector3.Dot(gravity, up));
        float load = MathF.Max(0f, weight + spring.spring * (spring.targetPosition * travelLimit - travel) + spring.damper * compressionSpeed);

        Vector3 steered = Vector3.Transform(Vector3.UnitZ, t.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, wheel.steerAngle * Rotations.DegreesToRadians));
        Vector3 forward = Flatten(steered, normal, Vector3.Cross(up, normal));
        Vector3 sideways = Vector3.Cross(normal, forward);
        float along = Vector3.Dot(relative, forward);
        float across = Vector3.Dot(relative, sideways);
        float rollingSpeed = MathF.Max(MathF.Abs(along), MinSlipSpeed);
        // The mass the tyre pushes against: its share of the body, or an even share of a body on a stop.
        float carried = wheel.SprungMass > 0 ? wheel.SprungMass : body.mass;

        // Forward: the impulse that makes tyre and ground move alike, spin and body both giving way and
        // the brake holding the spin back, limited by the grip the curve allows at this slip.
        float slipSpeed = spin * radius - along;
        float forwardSlip = slipSpeed / rollingSpeed;
        float forwardLimit = wheel.forwardFriction.Evaluate(forwardSlip) * load * dt;
        float forwardImpulse = Math.Clamp(RollingImpulse(spin, brake, along, radius, inertia, carried), -forwardLimit, forwardLimit);
        spin = Braked(spin - forwardImpulse * radius / inertia, brake);

        // Sideways: the impulse that stops the sliding, within the grip.
        float sidewaysSlip = across / rollingSpeed;
        float sidewaysLimit = wheel.sidewaysFriction.Evaluate(sidewaysSlip) * load * dt;
        float sidewaysImpulse = Math.Clamp(-across * carried, -sidewaysLimit, sidewaysLimit);

        // The load acts along the ground's normal: along the strut, a body leaning on its springs would
        // push itself across level ground.
        wheel.Impulse = normal * (load * dt) + forward * forwardImpulse + sideways * sidewaysImpulse;
        wheel.ImpulsePoint = point + up * wheel.forceAppPointDistance;

        wheel.Grounded = true;
        wheel.Travel = travel;
        var groundCollider = (Collider)ground.collider.Owner!;
        wheel.Hit = new WheelHit(point, normal, forward, sideways, load, forwardSlip, sidewaysSlip, groundCollider);
        wheel.GroundShapeVersion = groundCollider.ShapeVersion;
        Finish(wheel, spin, dt);
    }

    /// <summary><paramref name="spin"/> slowed towards zero by at most <paramref name="brake"/>, never past it.</summary>
    private static float Braked(float spin, float brake) => MathF.Abs(spin) <= brake ? 0f : spin - MathF.Sign(spin) * brake;

    /// <summary>The forward impulse J on the body after which the tyre rolls on the ground: with the body's
    /// speed v + J/m and the spin braked(ω − J·r/I) the slip is zero. The slip falls steadily as J grows,
    /// so exactly one of the brake's three regimes (spinning forwards, held at rest, spinning backwards)
    /// has its root there.</summary>
    private static float RollingImpulse(float spin, float brake, float along, float radius, float inertia, float mass)
    {
        float k = 1f / mass + radius * radius / inertia;
        float forwards = ((spin - brake) * radius - along) / k;
        if (spin - forwards * radius / inertia > brake) return forwards;
        float backwards = ((spin + brake) * radius - along) / k;
        if (spin - backwards * radius / inertia < -brake) return backwards;
        // The brake holds the wheel: the body's share is stopped.
        return -along * mass;
    }

    private static void Finish(WheelCollider wheel, float spin, float dt)
    {
        wheel.AngularVelocity = spin;
        wheel.SpinAngle = (wheel.SpinAngle + spin * dt) % (2f * MathF.PI);
    }

    /// <summary><paramref name="direction"/> laid into the plane of <paramref name="normal"/>, unit
    /// length; <paramref name="fallback"/> (also laid in) when it stands on the plane.</summary>
    private static Vector3 Flatten(Vector3 direction, Vector3 normal, Vector3 fallback)
    {
        Vector3 flat = direction - normal * Vector3.Dot(direction, normal);
        if (flat.LengthSquared() < 1e-8f) flat = fallback - normal * Vector3.Dot(fallback, normal);
        return flat.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(flat);
    }
}
