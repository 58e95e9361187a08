using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Physics.Simulation;
using Shatterbox.Engine.Time;

namespace Shatterbox.Engine.Characters;

// Sweep and slide. A move is cut into pieces no longer than the radius; each piece lifts the capsule
// by the step height (on the ground), slides it sideways along what it meets, and sets it down again,
// landing on a step, following the ground down by up to a step, or falling. A step that lands higher
// than the step height, or on ground too steep, is taken back and the piece is slid at floor level.
public sealed partial class CharacterController
{
    private const float Tolerance = PhysicsWorld.ContactTolerance;

    /// <summary>Walkable ground this far under the capsule still counts as touched.</summary>
    private const float GroundProbe = 4 * Tolerance;

    /// <summary>The lift exceeds the step height by this much, so a step exactly that high is climbed.</summary>
    private const float StepSlack = 1e-3f;

    /// <summary>How far past a contact point the surface under it is probed.</summary>
    private const float SurfaceProbe = 0.005f;

    private const float MinimumPiece = 0.05f;
    private const int MaxPieces = 64;
    private const int MaxSlides = 4;
    private const int MaxPushes = 4;
    private const float MinimumMove = 1e-6f;

    /// <summary>Moves the object by <paramref name="motion"/> (world units) as far as the world lets it
    /// and returns what it touched. Gravity is the caller's: a controller only falls by the motion it is
    /// given, but it re-tests the ground on every move, so ground carved away under it is noticed at
    /// once. Without a physics module there is nothing to meet and it moves freely. Throws when the
    /// controller is not active and enabled, or the motion is not finite.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        FrameThread.Assert("CharacterController.Move");
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
            throw new ArgumentException($"motion must be finite, got {motion}.", nameof(motion));
        if (!isActiveAndEnabled) throw new InvalidOperationException($"{this}: Move on a character controller that is not active and enabled.");

        var t = transform;
        Vector3 start = t.position;
        Vector3 startCentre = start + centerValue;
        Vector3 centre = startCentre;
        var flags = CollisionFlags.None;
        bool grounded = isGrounded;
        // Moved by someone else since the last move (placed, crouched): the ground it stood on is unknown.
        if (startCentre != settledCentre) groundHeight = float.NaN;
        if (Physics.Physics.World is { } physics)
        {
            PhysicsWorld world = physics.Synchronised();
            centre = PushOut(world, centre);
            float length = motion.Length();
            int pieces = Math.Clamp((int)MathF.Ceiling(length / MathF.Max(radiusValue, MinimumPiece)), 1, MaxPieces);
            Vector3 piece = motion / pieces;
            for (int i = 0; i < pieces; i++)
            {
                var result = MovePiece(world, centre, piece, grounded);
                centre = result.Centre;
                grounded = result.Grounded;
                groundHeight = grounded ? result.LandingHeight : float.NaN;
                flags |= result.Flags;
            }
        }
        else
        {
            centre += motion;
            grounded = false;
        }

        Vector3 moved = centre - startCentre;
        if (moved != Vector3.Zero) t.position = start + moved;
        settledCentre = t.position + centerValue;
        placed = true;
        isGrounded = grounded;
        collisionFlags = flags;
        float dt = GameTime.deltaTime;
        velocity = dt > 0 ? moved / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>Where a piece of a move ended and what it touched. <paramref name="Steep"/>: it came down
    /// on a surface too steep to stand on.</summary>
    private readonly record struct Outcome(Vector3 Centre, CollisionFlags Flags, bool Grounded, float LandingHeight, bool SideBlocked, bool Steep = false);

    private Outcome MovePiece(PhysicsWorld world, Vector3 centre, Vector3 motion, bool grounded)
    {
        Vector3 across = new(motion.X, 0, motion.Z);
        float vertical = motion.Y;
        // A step is measured from the ground the capsule stood on, not from its bottom: a capsule
        // hanging over an edge has its bottom below the ground that holds it.
        float standing = float.IsNaN(groundHeight) ? centre.Y - HalfSegment - ContactRadius : groundHeight;
        bool stepping = grounded && stepOffsetValue > 0 && vertical <= 0 && across.LengthSquared() > MinimumMove * MinimumMove;
        if (!stepping) return Attempt(world, centre, across, vertical, 0, grounded, standing);

        var lifted = Attempt(world, centre, across, vertical, stepOffsetValue + StepSlack, grounded, standing);
        bool stepHeld = lifted.Grounded ? lifted.LandingHeight - standing <= stepOffsetValue + StepSlack : !lifted.Steep;
        if (stepHeld && !lifted.SideBlocked) return lifted;

        // Something was in the way (or the step was too high): the floor-level slide may get further,
        // under a low beam the lift ran into, or up a ramp steeper than one lifted piece allows.
        var level = Attempt(world, centre, across, vertical, 0, grounded, standing);
        if (!stepHeld) return level;
        Vector3 direction = Vector3.Normalize(across);
        float liftedProgress = Vector3.Dot(lifted.Centre - centre, direction);
        float levelProgress = Vector3.Dot(level.Centre - centre, direction);
        return levelProgress > liftedProgress + Tolerance ? level : lifted;
    }

    /// <summary>Up by <paramref name="lift"/> (and the upward part of the motion), across, then down
    /// by the lift and the downward part; on the ground also down by up to a step to follow it.</summary>
    private Outcome Attempt(PhysicsWorld world, Vector3 centre, Vector3 across, float vertical, float lift, bool grounded, float standing)
    {
        var flags = CollisionFlags.None;
        float rising = MathF.Max(vertical, 0);
        float up = lift + rising;
        float rose = 0;
        if (up > 0)
        {
            rose = up;
            if (Cast(world, centre, Vector3.UnitY, up, out PhysicsRayHit ceiling))
            {
                rose = ceiling.distance;
                if (rising > 0) flags |= CollisionFlags.Above;
            }
            centre.Y += rose;
        }

        var side = Slide(world, centre, across, SlideMode.Across, standing, ref flags);
        centre = side.Centre;

        float down = MathF.Max(rose - rising, 0) + MathF.Max(-vertical, 0);
        float follow = grounded && vertical <= 0 ? stepOffsetValue + StepSlack : 0;
        float reach = down + MathF.Max(follow, GroundProbe);
        if (!Cast(world, centre, -Vector3.UnitY, reach, out PhysicsRayHit ground))
        {
            centre.Y -= down;
            return new Outcome(centre, flags, false, 0, side.Blocked);
        }
        bool walkable = IsGround(world, ground, centre - Vector3.UnitY * ground.distance, standing);
        if (ground.distance <= down)
        {
            centre.Y -= ground.distance;
            if (walkable) return new Outcome(centre, flags | CollisionFlags.Below, true, ground.point.Y, side.Blocked);
            // Too steep to stand on: slide down along it for the rest of the drop.
            flags |= CollisionFlags.Sides;
            var slope = Slide(world, centre, -Vector3.UnitY * (down - ground.distance), SlideMode.Down, standing, ref flags);
            return new Outcome(slope.Centre, flags, slope.Landed, slope.LandingHeight, side.Blocked, Steep: true);
        }
        if (walkable && ground.distance <= down + follow)
        {
            centre.Y -= ground.distance;
            return new Outcome(centre, flags | CollisionFlags.Below, true, ground.point.Y, side.Blocked);
        }
        centre.Y -= down;
        bool touching = walkable && ground.distance <= down + GroundProbe;
        return new Outcome(centre, touching ? flags | CollisionFlags.Below : flags, touching, ground.point.Y, side.Blocked);
    }

    private enum SlideMode
    {
        /// <summary>Sideways: walls and steep slopes are slid along level, walkable slopes climbed.</summary>
        Across,

        /// <summary>Falling down a steep slope: slid along it until walkable ground stops the fall.</summary>
        Down,
    }

    private readonly record struct SlideResult(Vector3 Centre, bool Blocked, bool Landed, float LandingHeight);

    private SlideResult Slide(PhysicsWorld world, Vector3 centre, Vector3 motion, SlideMode mode, float standing, ref CollisionFlags flags)
    {
        Vector3 remaining = motion;
        Vector3 previousNormal = default;
        bool blocked = false;
        for (int i = 0; i < MaxSlides; i++)
        {
            float distance = remaining.Length();
            if (distance < MinimumMove) break;
            Vector3 direction = remaining / distance;
            if (!Cast(world, centre, direction, distance, out PhysicsRayHit hit))
            {
                centre += remaining;
                break;
            }
            centre += direction * hit.distance;
            blocked = true;
            Vector3 n = hit.normal;
            bool walkable = IsWalkable(n);
            if (mode == SlideMode.Down && IsGround(world, hit, centre, standing))
            {
                flags |= CollisionFlags.Below;
                return new SlideResult(centre, true, true, hit.point.Y);
            }
            if (walkable) flags |= CollisionFlags.Below;
            else flags |= hit.point.Y > centre.Y + HalfSegment ? CollisionFlags.Above : CollisionFlags.Sides;

            Vector3 rest = direction * (distance - hit.distance);
            if (mode == SlideMode.Across && !walkable)
            {
                // Level along walls: a wall never lifts the capsule, whatever its tilt.
                Vector3 level = new(n.X, 0, n.Z);
                float levelLength = level.Length();
                if (levelLength < 1e-4f) break;
                level /= levelLength;
                rest -= level * Vector3.Dot(rest, level);
                n = level;
            }
            else
            {
                rest -= n * Vector3.Dot(rest, n);
            }
            // Into a corner where both faces push back: stop rather than bounce between them.
            if (i > 0 && Vector3.Dot(rest, previousNormal) < 0) break;
            previousNormal = n;
            remaining = rest;
        }
        return new SlideResult(centre, blocked, false, 0);
    }

    /// <summary>Pushes the capsule out of static and moving colliders it overlaps (the ground rose
    /// under it, a platform moved into it, it stood up under a beam), deepest first.</summary>
    private Vector3 PushOut(PhysicsWorld world, Vector3 centre)
    {
        for (int i = 0; i < MaxPushes; i++)
        {
            overlaps.Clear();
            Segment(centre, out Vector3 p1, out Vector3 p2);
            if (world.OverlapCapsule(p1, p2, ContactRadius, overlaps, collisionMask, pushesOut) == 0) break;
            PhysicsPenetration deepest = overlaps[0];
            foreach (PhysicsPenetration overlap in overlaps)
                if (overlap.depth > deepest.depth) deepest = overlap;
            centre += deepest.normal * (deepest.depth + Tolerance * 0.5f);
        }
        overlaps.Clear();
        return centre;
    }

    private bool Cast(PhysicsWorld world, Vector3 centre, Vector3 direction, float distance, out PhysicsRayHit hit)
    {
        Segment(centre, out Vector3 p1, out Vector3 p2);
        return world.CapsuleCast(p1, p2, ContactRadius, direction, distance, out hit, collisionMask, blocks);
    }

    /// <summary>The radius the casts use: the capsule and its skin.</summary>
    private float ContactRadius => radiusValue + skinWidthValue;

    private void Segment(Vector3 centre, out Vector3 bottom, out Vector3 top)
    {
        float half = HalfSegment;
        bottom = centre - Vector3.UnitY * half;
        top = centre + Vector3.UnitY * half;
    }

    /// <summary>Whether what the capsule came down on is ground to stand on. The contact normal at an
    /// edge leans toward the capsule however flat the surface beyond it is, so a steep contact is
    /// checked again with the normal of the surface itself, found by a short ray just past the contact
    /// point: the edge of a step is ground, the face of a steep slope is not, and neither is an edge
    /// more than a step above <paramref name="standing"/>, the ground the capsule stood on. An edge
    /// no higher than that ground is one the capsule is going over: it holds the capsule where there
    /// is ground within a step under the capsule's middle as well (a staircase going down), and over a
    /// drop the capsule slides off it instead of hanging on it.</summary>
    private bool IsGround(PhysicsWorld world, PhysicsRayHit hit, Vector3 centre, float standing)
    {
        if (IsWalkable(hit.normal)) return true;
        if (hit.point.Y - standing > stepOffsetValue + StepSlack) return false;
        Vector3 inward = hit.point - centre;
        inward.Y = 0;
        float length = inward.Length();
        inward = length > 1e-5f ? inward * (SurfaceProbe / length) : Vector3.Zero;
        Vector3 origin = hit.point + inward + Vector3.UnitY * (2 * SurfaceProbe);
        bool flat = world.Raycast(origin, -Vector3.UnitY, out PhysicsRayHit surface, 4 * SurfaceProbe, collisionMask)
            && ReferenceEquals(surface.collider, hit.collider) && IsWalkable(surface.normal);
        if (!flat) return false;
        if (hit.point.Y > standing + StepSlack) return true;

        Vector3 under = new(centre.X, centre.Y - HalfSegment - ContactRadius + SurfaceProbe, centre.Z);
        return world.CapsuleCast(under, under, SurfaceProbe * 0.5f, -Vector3.UnitY, stepOffsetValue + StepSlack + SurfaceProbe, out _, collisionMask, blocks);
    }

    private bool IsWalkable(Vector3 normal) => normal.Y >= MathF.Cos(slopeLimitValue * (MathF.PI / 180f)) - 1e-4f;
}
