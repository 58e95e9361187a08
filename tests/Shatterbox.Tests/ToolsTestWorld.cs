using System.Numerics;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Effects;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Storage;
using Shatterbox.Scenes;
using Shatterbox.Testing;
using Shatterbox.Voxels.Loading;

namespace Shatterbox.Tests;

/// <summary>The headless world the tools are tried in: in-memory preferences, scripted input, physics,
/// audio, a 1280x720 view and the interface, the demo's voxel manager over the packed models, the score
/// and the destruction sound.</summary>
internal sealed record ToolsTestWorld(SimulatedInput Input, VoxelManager Manager, Transform Templates, Material Material)
{
    public static ToolsTestWorld Start(HeadlessFixture scene, PackedAssets assets)
    {
        Preferences.Use(PreferenceStore.InMemory());
        var input = scene.AddInput();
        scene.AddPhysics();
        scene.AddAudio();
        scene.AddRendering(1280, 720);
        scene.AddUi();
        var templates = DemoParts.Templates();
        var material = new Material("Voxels");
        var settings = DemoParts.DestructionSettings(templates, material);
        var manager = DemoParts.Manager(new StreamingAssetsArchive(assets.Zip), material, settings, templates);
        DemoParts.ScoreAndSound();
        return new ToolsTestWorld(input, manager, templates, material);
    }

    /// <summary>Every tool in a hand held where the player holds it, below and right of <paramref name="camera"/>.</summary>
    public ToolTemplates.Set ToolsInHand(Transform camera)
    {
        var hand = new GameObject("Hand").transform;
        hand.SetParent(camera, worldPositionStays: false);
        hand.localPosition = new Vector3(0.19f, -0.19f, 0.4f);
        var kit = new WeaponTemplates.Kit(PlayerRig.FirstPersonLayer, PlayerRig.ProjectileLayer, Material, Templates,
            EffectTemplates.CreateHit(Templates), EffectTemplates.CreateExplosion(Templates));
        return ToolTemplates.Build(kit, hand, camera);
    }
}
