namespace Shatterbox.Game;

/// <summary>Marks the assembly; the subsystems live in its folders.</summary>
internal static class AssemblyMarker;
