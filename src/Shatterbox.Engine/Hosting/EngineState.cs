using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Routines;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Engine.Time;

namespace Shatterbox.Engine.Hosting;

/// <summary>The engine's static state as a whole. Hosts reset it when they are created and disposed,
/// so tests start clean; the log is left alone.</summary>
public static class EngineState
{
    /// <summary>Removes every object now (OnDisable and OnDestroy run, so native buffers are freed),
    /// then returns time, routines, scenes, application facts and audio settings to their start values. With
    /// <paramref name="keepSceneRegistry"/> the registered scene builders and sceneLoaded handlers stay.</summary>
    public static void Reset(bool keepSceneRegistry = false)
    {
        DestroyEverything();
        RoutineRunner.Clear();
        InvokeRunner.Clear();
        Animation.AnimationSystem.Clear();
        SceneRuntime.Reset();
        SceneManager.Reset(keepSceneRegistry);
        GameTime.Reset();
        Application.Reset();
        Rendering.RenderSettings.Reset();
        Rendering.Overlay.Clear();
        Inputs.Input.Source = null;
        Physics.PhysicsRegistry.Clear();
        Physics.JointRegistry.Joints.Clear();
        Physics.WheelRegistry.Clear();
        Physics.Physics.Reset();
        AudioSystem.Reset();
        UI.UiSystem.Reset();
        UI.Layout.Canvas.Enabled.Clear();
        Rendering.ScreenCapture.Reset();
    }

    internal static void DestroyEverything()
    {
        SceneRuntime.DestroyScene(SceneRuntime.ActiveScene);
        SceneRuntime.DestroyScene(SceneRuntime.SurvivorScene);
    }
}
