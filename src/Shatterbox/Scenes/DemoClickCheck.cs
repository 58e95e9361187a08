using System.Numerics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Voxels.Objects;
using Shatterbox.Voxels.Providers;

namespace Shatterbox.Scenes;

/// <summary>The demo's self-check for windowed runs: once the model is built and collidable, it takes the
/// input over with scripted devices, holds the primary button at the centre of the screen (where the orbit
/// camera looks at the model) for a while, waits until the model is idle again, prints
/// "Demo click: N active voxels before, M after" and quits.</summary>
internal sealed class DemoClickCheck : Component
{
    private const int holdFrames = 30;
    private const int settleLimitFrames = 600;

    public VoxDataProvider? target;

    private readonly SimulatedInput input = new();
    private DynamicVoxelObj? model;
    private int phase;
    private int frames;
    private int before;

    protected override void Update()
    {
        model ??= target?.GetComponent<DynamicVoxelObj>();
        if (model is null) return;
        frames++;
        switch (phase)
        {
            case 0 when Ready(model):
                // Pointer first, button on the next frame, so no camera drag sweeps the aim off the model.
                Input.Source = input;
                input.MoveMouseTo(new Vector2(Screen.width * 0.5f, Screen.height * 0.5f));
                phase = 1;
                break;
            case 1:
                before = model.ActiveVoxelCount;
                input.PressMouseButton(0);
                frames = 0;
                phase = 2;
                break;
            case 2 when frames >= holdFrames:
                input.ReleaseMouseButton(0);
                frames = 0;
                phase = 3;
                break;
            case 3 when Idle(model) || frames > settleLimitFrames:
                Console.WriteLine($"Demo click: {before} active voxels before, {model.ActiveVoxelCount} after");
                phase = 4;
                Application.Quit();
                break;
        }
    }

    /// <summary>Built, shown and collidable, with no rebuild or bake under way.</summary>
    internal static bool Ready(DynamicVoxelObj obj) =>
        obj.isValidObject && obj.cMesh is { vertexCount: > 0 } && !obj.meshRegenerationActive && !obj.colliderBakeActive && !obj.colliderBakeRequested
        && obj.targetCollider is MeshCollider { sharedMesh: not null };

    /// <summary>No destruction, fragmenting or fragment spawning under way.</summary>
    internal static bool Idle(DynamicVoxelObj obj) =>
        !obj.destructionActive && !obj.fragmenterActive && !obj.fragmentProcessingActive;
}
