using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Tools;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Loading;
using Shatterbox.Voxels.Objects;
using Shatterbox.Voxels.Providers;

namespace Shatterbox.Game.Demo;

/// <summary>The demo's model panel: <see cref="voxInput"/> lists the models of the archive's "demo"
/// folder, <see cref="destInput"/> picks one of <see cref="dynSettings"/>, and either change reloads the
/// model with the chosen settings after clearing the debris, thrown items and charges (pooled fragments
/// stay). Main thread only.</summary>
public sealed class UIControl : Component
{
    /// <summary>The archive folder whose files are offered as models.</summary>
    public const string DemoFolder = "demo";

    public VoxFileDataProvider? targetProvider;

    public Dropdown? voxInput;

    public Dropdown? destInput;

    /// <summary>One entry per option of <see cref="destInput"/>, in the same order.</summary>
    public DynSettings[] dynSettings = [];

    /// <summary>Reloads the active scene.</summary>
    public void ResetB() => SceneManager.LoadScene(SceneManager.ActiveSceneName);

    /// <summary>Clears debris, thrown items and charges, then reloads the provider's model from the
    /// selected entry of <see cref="voxInput"/> with the selected entry of <see cref="dynSettings"/>.</summary>
    public void ReloadB()
    {
        DemoCleanup.RemoveObjects<VoxCollider>(static _ => true);
        DemoCleanup.RemoveObjects<Explosive>(static _ => true);
        DemoCleanup.RemoveObjects<DynamicVoxelObj>(static go =>
            go.GetComponent<VoxFileDataProvider>() is null && go.transform.parent?.gameObject.GetComponent<VoxelManager>() is null);
        if (targetProvider is null) return;
        targetProvider.gameObject.SetActive(true);
        if (targetProvider.GetComponent<DynamicVoxelObj>() is { } target && destInput is not null && destInput.value < dynSettings.Length)
            target.dynamicSettings = dynSettings[destInput.value];
        if (voxInput is not null && voxInput.options.Count > 0) targetProvider.modelPath = voxInput.captionText;
        targetProvider.ResetVoxelObject();
    }

    protected override void Start()
    {
        if (VoxelManager.Instance is { } manager)
        {
            manager.LoadZIPO();
            if (voxInput is not null)
            {
                voxInput.ClearOptions();
                foreach (string entry in manager.archive.List(DemoFolder))
                {
                    voxInput.options.Add(new DropdownOption(entry.Length > 4 ? entry[..^4] : entry));
                }
                SelectCurrentModel();
            }
        }
        voxInput?.onValueChanged.AddListener(OnSelectionChanged);
        destInput?.onValueChanged.AddListener(OnSelectionChanged);
    }

    private void OnSelectionChanged(int _) => ReloadB();

    // The list opens on the model the scene starts with, without reloading it.
    private void SelectCurrentModel()
    {
        if (voxInput is null || targetProvider?.modelPath is not { } current) return;
        int index = voxInput.options.FindIndex(o => o.text == current);
        if (index >= 0) voxInput.SetValueWithoutNotify(index);
    }
}
