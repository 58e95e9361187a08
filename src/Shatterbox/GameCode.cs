using System.Reflection;
using System.Runtime;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Physics.Simulation;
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

    /// <summary>Readies the runtime for play: the collector avoids full blocking collections while it
    /// can (a burst of hits keeps hundreds of megabytes of replaced meshes alive for their ten seconds,
    /// and a blocking full collection of that held up a frame by 15 ms), and the game's code is
    /// compiled on a background thread while the first scene loads, followed by a rehearsal of the
    /// physics library's contact code, which preparing its methods does not reach.</summary>
    public static Task StartUp()
    {
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        return CodeWarmUp.Start(Assemblies, PhysicsWarmUp.Run);
    }
}
