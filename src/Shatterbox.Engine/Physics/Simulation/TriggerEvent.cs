namespace Shatterbox.Engine.Physics.Simulation;

/// <summary>A collider started to overlap a trigger collider during the last step. Reported once per
/// pair until the two stop overlapping.</summary>
public readonly record struct TriggerEvent(PhysicsShape trigger, PhysicsShape other);
