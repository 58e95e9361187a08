using System.Numerics;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Demo;
using Shatterbox.Game.Interface;

namespace Shatterbox.Scenes;

/// <summary>A model on a pedestal to carve by clicking, an orbit camera, and a panel that sets the carving
/// radius, loads a model by path, and switches the model and the destruction settings.</summary>
internal static class DemoScene
{
    /// <summary>Hidden switch for the windowed check: click the model once it is built and print the
    /// active voxel count before and after (see <see cref="DemoClickCheck"/>).</summary>
    public const string ClickCheckFlag = "--demo-click";

    public const string HelpText =
        "Hold left button on the model: carve   Shift+click: one sphere   Drag: orbit   Slider: radius   Drop-downs: model, destruction   Reload: clear debris";

    public static void Build() => Build(StreamingAssetsArchive.Default, clickCheck: false);

    public static void Build(StreamingAssetsArchive archive, bool clickCheck)
    {
        var material = new Material("Voxels");
        var templates = DemoParts.Templates();
        var settings = DemoParts.DestructionSettings(templates, material);
        var manager = DemoParts.Manager(archive, material, settings, templates);
        DemoParts.World();
        var provider = DemoParts.Model(manager, DemoParts.StartModel);
        var camera = DemoParts.OrbitCamera(targetHeight: 2f, distance: 11f, out _);
        var score = DemoParts.ScoreAndSound();

        var carving = camera.gameObject.AddComponent<ClickToDestroy>();
        carving.cam = camera;
        camera.gameObject.AddComponent<FpsCounter>();
        camera.gameObject.AddComponent<VoxelStatsDisplay>();

        var canvas = DemoUi.Canvas();
        var panel = DemoParts.ModelPanel(canvas.transform, provider, settings, 408f);

        var radiusRow = DemoUi.Row(panel, 22f);
        DemoUi.Label(radiusRow, "Radius (cells)");
        var radiusText = DemoUi.Label(radiusRow, "");
        radiusText.alignment = TextAnchor.MiddleRight;
        var slider = DemoUi.Slider(panel, 1f, 12f, 4f);

        DemoUi.Label(panel, "Model path (no .vox)");
        var path = DemoUi.InputField(panel, DemoParts.StartModel, "e.g. statues/figure");
        var demo = panel.gameObject.AddComponent<ClickToDestroyDemo>();
        demo.radiusSlider = slider;
        demo.radiusTxt = radiusText;
        demo.clickToDestroy = carving;
        demo.modelInput = path;
        demo.targetProvider = provider;
        DemoUi.Button(panel, "Load path", demo.ResetB);
        DemoUi.Button(panel, "Start scene", carving.SwitchToMovement);

        DemoParts.PointsLabel(canvas.transform, score);
        DemoUi.HelpLine(canvas.transform, HelpText);

        if (clickCheck) new GameObject("Demo Click Check").AddComponent<DemoClickCheck>().target = provider;
    }
}
