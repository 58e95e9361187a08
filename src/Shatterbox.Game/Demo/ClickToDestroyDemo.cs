using System.Globalization;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Voxels.Objects;
using Shatterbox.Voxels.Providers;

namespace Shatterbox.Game.Demo;

/// <summary>The carving panel: the slider sets the carving radius and its label shows it, and
/// <see cref="ResetB"/> loads the model typed into <see cref="modelInput"/> and clears every other voxel
/// object (debris, loose parts). Main thread only.</summary>
public sealed class ClickToDestroyDemo : Component
{
    public Slider? radiusSlider;

    public Text? radiusTxt;

    public ClickToDestroy? clickToDestroy;

    public InputField? modelInput;

    public VoxDataProvider? targetProvider;

    [NonCopied] private float shownRadius = float.NaN;

    /// <summary>Loads the typed model path (inside the streaming assets, without ".vox") into the
    /// provider's voxel object, then removes every other scene object that carries a voxel object.
    /// Empty or blank text does nothing.</summary>
    public void ResetB()
    {
        if (modelInput is null || string.IsNullOrWhiteSpace(modelInput.text) || targetProvider is null) return;
        var providerObject = targetProvider.gameObject;
        providerObject.SetActive(true);
        if (targetProvider is VoxFileDataProvider file) file.modelPath = modelInput.text;
        targetProvider.ResetVoxelObject();
        DemoCleanup.RemoveObjects<VoxelObjBase>(go => go != providerObject);
    }

    protected override void Update()
    {
        if (radiusSlider is null || clickToDestroy is null) return;
        float radius = radiusSlider.value;
        clickToDestroy.destructionRadius = radius;
        // The label changes only with the value, so a steady slider formats nothing.
        if (radiusTxt is null || radius == shownRadius) return;
        shownRadius = radius;
        radiusTxt.text = radius.ToString("F1", CultureInfo.InvariantCulture);
    }
}
