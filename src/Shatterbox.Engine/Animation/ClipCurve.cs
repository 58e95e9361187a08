namespace Shatterbox.Engine.Animation;

/// <summary>One curve of a clip: which node (by path) and which of its values it drives.</summary>
public readonly record struct ClipCurve(string path, AnimatedProperty property, AnimationCurve curve);
