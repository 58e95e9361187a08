using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Hosting;

namespace Shatterbox.Engine.Rendering;

/// <summary>Fills one reusable <see cref="RenderFrame"/> from the scene's camera, sun, enabled
/// renderers, particle systems and line renderers and hands it to the backend. Without a camera only the sky colour is drawn.
/// A renderer whose world box lies outside its camera's view is drawn only into the shadow map, and
/// then only when its shadow can fall into the view; one that shows in neither is left out.</summary>
public sealed class RenderModule(IRenderBackend backend) : IEngineModule
{
    private readonly RenderFrame frame = new();

    public IRenderBackend Backend => backend;

    /// <summary>Renderers handed to the backend in the last frame: meshes that were set and not empty,
    /// on a drawn layer, and in the view or casting a shadow into it.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Renderers, culling, draw calls and triangles of the last frame.</summary>
    public RenderStats LastFrameStats { get; private set; }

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

        int drawn = 0, considered = 0;
        if (camera != null)
        {
            float aspect = (float)Screen.width / Screen.height;
            var cull = new FrameCulling(frame.Camera, frame.ForegroundCamera, aspect, light);
            float smallCaster = RenderSettings.smallCasterSize;
            bool culling = RenderSettings.cullingEnabled;
            frame.Culling = culling;
            frame.ReuseShadowMap = RenderSettings.shadowMapReuse;
            foreach (var renderer in MeshRenderer.Active)
            {
                var mesh = renderer.Filter?.mesh;
                if (mesh is null || mesh.IsDestroyed || mesh.vertexCount == 0) continue;
                int layerBit = 1 << renderer.gameObject.layer;
                bool inForeground = foreground is not null && (foreground.cullingMask & layerBit) != 0;
                if (!inForeground && (camera.cullingMask & layerBit) == 0) continue;
                considered++;
                var world = renderer.transform.localToWorldMatrix;
                var bounds = mesh.bounds;
                Culling.WorldBounds(bounds.min, bounds.max, world, out var min, out var max);
                bool visible = !culling || (inForeground ? cull.InForeground(min, max) : cull.InView(min, max));
                bool casts = !inForeground && light.Shadows && light.ShadowDistance > 0 && renderer.shadowCastingMode != ShadowCastingMode.Off
                    && !(renderer.smallCasterCulling && Culling.LargestSide(min, max) < smallCaster)
                    && (!culling || cull.ShadowReachesView(min, max));
                if (!visible && !casts) continue;
                var material = renderer.DrawnMaterial;
                var scaleOffset = material is null
                    ? default
                    : new Vector4(material.mainTextureScale, material.mainTextureOffset.X, material.mainTextureOffset.Y);
                frame.AddMesh(mesh, world, material?.color ?? Mathematics.Color.White, casts,
                    material?.mainTexture, scaleOffset, inForeground, visible);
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
        LastFrameStats = new RenderStats(considered, considered - drawn, frame.DrawCalls, frame.Triangles, frame.ShadowDrawCalls, frame.ShadowTriangles);
    }

    public void Shutdown() => backend.Dispose();
}
