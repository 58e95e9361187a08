using System.Numerics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Voxels.Objects;

namespace Shatterbox.Scenes;

/// <summary>The range's self-check for windowed runs: once every model is built and collidable it takes
/// the input over with scripted devices, holds the trigger of the player's rifle for a few seconds at
/// what lies ahead, waits until the models are idle, prints "Range fire: N active voxels before, M
/// after, P points scored" and quits.</summary>
internal sealed class RangeFireCheck : Component
{
    private const float holdSeconds = 2.5f;
    private const int settleLimitFrames = 900;

    private readonly SimulatedInput input = new();
    private DynamicVoxelObj[] models = [];
    private int phase;
    private int frames;
    private float held;
    private long before;
    private int pointsBefore;

    protected override void Update()
    {
        frames++;
        switch (phase)
        {
            case 0 when frames > 30:
                models = FindObjectsOfType<DynamicVoxelObj>();
                if (models.Length == 0 || !models.All(Ready)) break;
                // The pointer is put in the middle before the devices take over, so with the cursor
                // locked the move is not read as turning the view.
                input.MoveMouseTo(new Vector2(Screen.width * 0.5f, Screen.height * 0.5f));
                ((IInputSource)input).Poll();
                Input.Source = input;
                phase = 1;
                break;
            case 1:
                before = ActiveVoxels();
                pointsBefore = Game.Score.ScoreControl.Instance?.score ?? 0;
                input.PressMouseButton(0);
                phase = 2;
                break;
            case 2:
                held += Engine.Time.GameTime.deltaTime;
                if (held < holdSeconds) break;
                input.ReleaseMouseButton(0);
                frames = 0;
                phase = 3;
                break;
            case 3 when models.All(Idle) || frames > settleLimitFrames:
                int points = Game.Score.ScoreControl.Instance?.score ?? 0;
                Console.WriteLine($"Range fire: {before} active voxels before, {ActiveVoxels()} after, {points - pointsBefore} points scored");
                phase = 4;
                Application.Quit();
                break;
        }
    }

    private long ActiveVoxels()
    {
        long sum = 0;
        foreach (var model in models)
        {
            if (SceneObject.IsAlive(model)) sum += model.ActiveVoxelCount;
        }
        return sum;
    }


    private static bool Ready(DynamicVoxelObj obj) => DemoClickCheck.Ready(obj);

    private static bool Idle(DynamicVoxelObj obj) => !SceneObject.IsAlive(obj) || DemoClickCheck.Idle(obj);
}
