using System.Numerics;

namespace Shatterbox.Engine.Physics.Simulation;

/// <summary>One point of a contact, in world space. <see cref="normal"/> points from the contact's
/// body B toward body A (the direction that pushes A out of B).</summary>
public readonly record struct PhysicsContactPoint(Vector3 point, Vector3 normal, float separation);
