namespace Shatterbox.Engine.Effects;

/// <summary>When enabled, a particle's start size is scaled linearly from 1 at birth to
/// <paramref name="endScale"/> at death (0 shrinks it away, above 1 grows it).</summary>
public readonly record struct SizeOverLifetime(bool enabled, float endScale);
