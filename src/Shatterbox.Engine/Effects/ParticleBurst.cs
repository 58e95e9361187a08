namespace Shatterbox.Engine.Effects;

/// <summary><paramref name="count"/> particles emitted at once when a cycle of the system reaches
/// <paramref name="time"/> seconds.</summary>
public readonly record struct ParticleBurst(float time, int count);
