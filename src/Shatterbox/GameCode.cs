using System.Reflection;
using Shatterbox.Engine.Hosting;
using Shatterbox.Game.Score;
using Shatterbox.Voxels.Objects;

namespace Shatterbox;

/// <summary>The game's own assemblies and the physics library, for compiling them ahead.</summary>
internal static class GameCode
{
    /// <summary>Physics first: the first landings and removals of debris are where a compile shows most.</summary>
    public static Assembly[] Assemblies =>
    [
        typeof(Jitter2.World).Assembly,
        typeof(EngineHost).Assembly,
        typeof(VoxelObjBase).Assembly,
        typeof(ScoreControl).Assembly,
        typeof(GameCode).Assembly,
    ];

    /// <summary>Compiles them on a background thread while the first scene loads.</summary>
    public static Task WarmUp() => CodeWarmUp.Start(Assemblies);
}
