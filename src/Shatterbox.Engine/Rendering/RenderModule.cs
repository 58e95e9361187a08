using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Hosting;

namespace Shatterbox.Engine.Rendering;

/// <summary>Fills one reusable <see cref="RenderFrame"/> from the scene's camera, sun, enabled
/// renderers, particle systems and line renderers and hands it to the backend. Without a camera only the sky colour is drawn.</summary>
public sealed class RenderModule(IRenderBackend backend) : IEngineModule
{
    private readonly RenderFrame frame = new();

    public IRenderBackend Backend => backend;

    /// <summary>Renderers drawn in the last frame (meshes that were set and not empty).</summary>
    public int DrawnLastFrame { get; private set; }

    public void Render()
    {
        FrameThread.Assert("RenderModule.Render");
        var viewport = backend.ViewportSize;
        Screen.width = Math.Max(1, (int)viewport.X);
        Screen.height = Math.Max(1, (int)viewport.Y);

        frame.Clear();
        var camera = Camera.main;
        var foreground = Camera.foreground;
        frame.ForegroundCamera = foreground?.View;
        if (camera != null)
        {
            frame.Camera = camera.View;
            frame.ClearColor = camera.backgroundColor;
        }
        var light = new DirectionalLight
        {
            AmbientSky = RenderSettings.ambientSky,
            AmbientGround = RenderSettings.ambientGround,
            Shadows = false,
        };
        if (Light.sun is { } sun)
        {
            light.Direction = sun.transform.forward;
            light.Color = sun.color;
            light.Intensity = sun.intensity;
            light.Shadows = sun.shadows && RenderSettings.shadowsEnabled;
            light.ShadowDistance = sun.shadowDistance;
        }
        else
        {
            light.Intensity = 0f;
        }
        frame.Light = light;

        int drawn = 0;
        if (camera != null)
        {
            foreach (var renderer in MeshRenderer.Active)
            {
                var mesh = renderer.Filter?.mesh;
                if (mesh is null || mesh.IsDestroyed || mesh.vertexCount == 0) continue;
                int layerBit = 1 << renderer.gameObject.layer;
                bool inForeground = foreground is not null && (foreground.cullingMask & layerBit) != 0;
                if (!inForeground && (camera.cullingMask & layerBit) == 0) continue;
                bool casts = renderer.shadowCastingMode != ShadowCastingMode.Off;
                var material = renderer.DrawnMaterial;
                var scaleOffset = material is null
                    ? default
                    : new System.Numerics.Vector4(material.mainTextureScale, material.mainTextureOffset.X, material.mainTextureOffset.Y);
                frame.AddMesh(mesh, renderer.transform.localToWorldMatrix, material?.color ?? Mathematics.Color.White, casts,
                    material?.mainTexture, scaleOffset, inForeground);
                drawn++;
            }
            var particleSystems = Effects.ParticleSystem.Enabled;
            for (int i = 0; i < particleSystems.Count; i++) particleSystems[i].AddTo(frame);
            var lineRenderers = Effects.LineRenderer.Enabled;
            for (int i = 0; i < lineRenderers.Count; i++) lineRenderers[i].AddTo(frame);
        }
        DrawnLastFrame = drawn;
        foreach (var line in Overlay.Lines) frame.AddLine(line.Start, line.End, line.Color);
        foreach (var text in Overlay.Texts) frame.AddText(text.Text, text.X, text.Y, text.Size, text.Color);
        Overlay.Clear();
        backend.Render(frame);
    }

    public void Shutdown() => backend.Dispose();
}
