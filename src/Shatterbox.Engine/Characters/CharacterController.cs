using System.Numerics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Physics.Simulation;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Characters;

/// <summary>An upright character capsule moved by <see cref="Move"/>: it sweeps through the physics
/// world, slides along walls, climbs steps up to <see cref="stepOffset"/>, walks slopes up to
/// <see cref="slopeLimit"/> and knows whether it stands on walkable ground. It has no body: nothing
/// pushes it but its own moves, it pushes nothing, and rays and falling bodies pass through it. It
/// collides with every non-trigger collider on <see cref="collisionMask"/> outside its own object and
/// children: voxel mesh colliders, boxes, spheres, capsules and hulls, static or moving; colliders
/// that come, go or change (a mesh rebaked after a hit) are seen by the next move. Main thread only.
///
/// <para>The capsule stands along world y around the object's position plus <see cref="center"/>; it
/// neither turns nor scales with the object. It keeps <see cref="skinWidth"/> of air between itself
/// and what it touches.</para></summary>
public sealed partial class CharacterController : Component
{
    /// <summary>The default <see cref="stepOffset"/>. The scenes place buildings at 0.1 units a voxel;
    /// their stairs rise one voxel a step, the houses stand on a two-voxel foundation and the statue
    /// plinth has three-voxel steps, so 0.35 climbs all of them (and one voxel of a building scaled up
    /// to 0.35 units a voxel) but not a knee-high wall.</summary>
    public const float DefaultStepOffset = 0.35f;

    private float heightValue = 2f;
    private float radiusValue = 0.5f;
    private Vector3 centerValue;
    private float stepOffsetValue = DefaultStepOffset;
    private float slopeLimitValue = 45f;
    private float skinWidthValue = 0.05f;

    /// <summary>Set by the first <see cref="Move"/>: from then on a height change keeps the feet in place.</summary>
    [NonCopied] private bool placed;

    /// <summary>Height of the ground the last move ended on (NaN: not on the ground, or moved since),
    /// and where that move left the capsule's middle.</summary>
    [NonCopied] private float groundHeight = float.NaN;
    [NonCopied] private Vector3 settledCentre = new(float.NaN);

    [NonCopied] private readonly List<PhysicsPenetration> overlaps = [];
    private readonly Predicate<PhysicsShape> blocks;
    private readonly Predicate<PhysicsShape> pushesOut;

    public CharacterController()
    {
        blocks = Blocks;
        pushesOut = PushesOut;
    }

    /// <summary>Full height including both round ends (default 2); below twice the radius the capsule is
    /// a sphere. Changing it on a controller that has moved keeps the bottom of the capsule where it is,
    /// by moving the object (a crouch lowers the view; standing up raises it again). Growing under a low
    /// ceiling overlaps the ceiling until the controller moves out from under it.</summary>
    public float height
    {
        get => heightValue;
        set
        {
            RequireLength(value, nameof(height));
            if (heightValue == value) return;
            float before = HalfExtent;
            heightValue = value;
            if (!placed || owner is null || isDestroyed) return;
            Vector3 rise = Vector3.UnitY * (HalfExtent - before);
            transform.position += rise;
            // The feet stayed where they were, and so did the ground under them.
            settledCentre += rise;
        }
    }

    /// <summary>Radius of the capsule (default 0.5); positive.</summary>
    public float radius
    {
        get => radiusValue;
        set
        {
            RequireLength(value, nameof(radius));
            if (value == 0) throw new ArgumentOutOfRangeException(nameof(radius), value, "radius must be positive");
            radiusValue = value;
        }
    }

    /// <summary>The capsule's middle relative to the object's position, in world axes (default 0).</summary>
    public Vector3 center
    {
        get => centerValue;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentException($"center must be finite, got {value}.", nameof(center));
            centerValue = value;
        }
    }

    /// <summary>The highest step the controller walks up while on the ground (default
    /// <see cref="DefaultStepOffset"/>); 0 climbs nothing but gentle edges its round bottom rides over.</summary>
    public float stepOffset
    {
        get => stepOffsetValue;
        set
        {
            RequireLength(value, nameof(stepOffset));
            stepOffsetValue = value;
        }
    }

    /// <summary>The steepest ground, in degrees from level (0–90, default 45), that counts as ground:
    /// steeper surfaces are walls the controller slides down and cannot walk up.</summary>
    public float slopeLimit
    {
        get => slopeLimitValue;
        set
        {
            if (!(value >= 0 && value <= 90)) throw new ArgumentOutOfRangeException(nameof(slopeLimit), value, "slope limit must be 0 to 90 degrees");
            slopeLimitValue = value;
        }
    }

    /// <summary>Air kept between the capsule and what it touches (default 0.05); not negative.</summary>
    public float skinWidth
    {
        get => skinWidthValue;
        set
        {
            RequireLength(value, nameof(skinWidth));
            skinWidthValue = value;
        }
    }

    /// <summary>Layers the controller collides with: every layer but "ignore ray casts" by default.</summary>
    public int collisionMask { get; set; } = Physics.Physics.DefaultRaycastLayers;

    /// <summary>True when the last <see cref="Move"/> ended on walkable ground.</summary>
    public bool isGrounded { get; private set; }

    /// <summary>What the last <see cref="Move"/> touched.</summary>
    public CollisionFlags collisionFlags { get; private set; }

    /// <summary>How far the last <see cref="Move"/> took the object, per second of the frame it ran in
    /// (zero while game time stands still).</summary>
    public Vector3 velocity { get; private set; }

    /// <summary>Half the capsule's extent along y.</summary>
    private float HalfExtent => MathF.Max(heightValue * 0.5f, radiusValue);

    /// <summary>Half the length of the core segment between the centres of the round ends.</summary>
    private float HalfSegment => MathF.Max(heightValue * 0.5f - radiusValue, 0);

    private static void RequireLength(float value, string name)
    {
        if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite and not negative");
    }

    /// <summary>Colliders of other objects block the capsule.</summary>
    private bool Blocks(PhysicsShape shape) => shape.Owner is Collider collider && !collider.transform.IsChildOf(transform);

    /// <summary>Static and moving world geometry pushes an overlapping capsule out; loose dynamic bodies
    /// only block it, so a fragment dropping onto the player cannot shove it through the floor.</summary>
    private bool PushesOut(PhysicsShape shape) => shape.body?.BodyType != PhysicsBodyType.Dynamic && Blocks(shape);
}
