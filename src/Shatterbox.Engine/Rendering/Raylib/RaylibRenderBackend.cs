/*
 * Turns one RenderFrame per Render call into raylib draw calls, and keeps the GPU copies of the
 * meshes and textures it meets. Each call first brings those copies up to date, then redraws or
 * reuses the shadow map, and only then draws lit meshes, debug lines, blended geometry and text.
 * The passes share GL state and rlgl's vertex batch, so each one flushes or restores what the next
 * relies on. Copies sit in their mesh's or texture's GpuResource slot and in the live sets here,
 * which they leave through Forget when disposed.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Shatterbox.Engine.Diagnostics;
using Color = Shatterbox.Engine.Mathematics.Color;
using RL = Raylib_cs.Raylib;
using RaylibTexture = Raylib_cs.Texture2D;

namespace Shatterbox.Engine.Rendering.Raylib;

/// <summary>Draws frames into a <see cref="RaylibWindow"/>: an optional sun shadow-map pass, the
/// lit vertex-colour meshes (tinted by their material's colour and texture), debug lines, blended wide lines and particles, then overlay texts. Call <see cref="Render"/> between the
/// window's BeginFrame and EndFrame. Dispose it before closing the window: that frees every GPU
/// mesh it still holds. Main thread only.</summary>
public sealed class RaylibRenderBackend : IRenderBackend
{
    /// <summary>
    /// Side of the square depth map in texels. The texture, the shadow pass viewport and the light
    /// matrix fit must agree on it.
    /// </summary>
    public const int ShadowMapSize = 2048;

    /// <summary>
    /// Face selectors as rlgl's SetCullFace expects them.
    /// </summary>
    private const int cullFront = 0;
    private const int cullBack = 1;
    private const int particleTextureSize = 32;

    // Below this many pixels a wide line is drawn as a plain line, which never drops out.
    private const float thinLinePixels = 1.5f;

    private readonly RaylibWindow window;
    private readonly MeshChunker chunker = new();
    /// <summary>
    /// Holds the runs picked for this frame's shadow map and compares them with those last drawn,
    /// so an unchanged map can be kept.
    /// </summary>
    private readonly ShadowMapInputs<GpuMesh> shadowInputs = new();
    /// <summary>
    /// Copies enter in Prepare and leave through Forget, so Dispose can free those whose meshes are
    /// still in use.
    /// </summary>
    private readonly HashSet<GpuMesh> live = [];
    private readonly HashSet<GpuTexture> liveTextures = [];
    private readonly LitLocations lit;
    private readonly int depthMvp;
    private Shader litShader;
    private Shader depthShader;
    private uint shadowFramebuffer;
    private uint shadowTexture;
    private RaylibTexture particleTexture;
    /// <summary>
    /// Becomes true only when the framebuffer is complete; otherwise rendering goes on without
    /// shadows.
    /// </summary>
    private bool shadowMapUsable;
    /// <summary>
    /// Staging space shared by mesh uploads. Upload replaces it through the ref parameter when a
    /// run needs more; 4096 vertices of 28 bytes take 112 KB.
    /// </summary>
    private GpuMesh.Vertex[] scratch = new GpuMesh.Vertex[4096];
    private uint[] pixelScratch = [];
    private bool disposed;

    /// <summary>
    /// Needs the open window's GL context. A shader that fails to compile throws, while a failed
    /// shadow map or particle texture only logs a warning.
    /// </summary>
    public RaylibRenderBackend(RaylibWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        if (!window.IsOpen) throw new InvalidOperationException("the window is closed");
        this.window = window;
        litShader = LoadShader(SceneShaders.LitVertex, SceneShaders.LitFragment, "lit");
        depthShader = LoadShader(SceneShaders.DepthVertex, SceneShaders.DepthFragment, "shadow depth");
        // Uniform locations belong to a compiled program, so they are read after loading, once
        // rather than per frame.
        lit = new LitLocations(litShader);
        depthMvp = RL.GetShaderLocation(depthShader, "mvp");
        CreateShadowMap();
        particleTexture = CreateParticleTexture();
    }

    public Vector2 ViewportSize => window.Size;

    /// <summary>GPU meshes currently held, for leak checks.</summary>
    public int LiveMeshCount => live.Count;

    /// <summary>GPU textures currently held, for leak checks.</summary>
    public int LiveTextureCount => liveTextures.Count;

    public void Render(RenderFrame frame)
    {
        FrameThread.Assert("IRenderBackend.Render");
        ArgumentNullException.ThrowIfNull(frame);
        ObjectDisposedException.ThrowIf(disposed, this);
        Vector2 viewport = ViewportSize;
        if (viewport.X <= 0 || viewport.Y <= 0) return; // minimised
        // The division relies on the size check above, since a minimised window would give a
        // height of 0.
        float aspect = viewport.X / viewport.Y;
        CameraView camera = frame.Camera;
        DirectionalLight light = frame.Light;
        Matrix4x4 view = camera.ViewMatrix;
        Matrix4x4 projection = camera.ProjectionMatrix(aspect);
        // System.Numerics uses row vectors, so transforms apply left to right: world, then view,
        // then projection.
        Matrix4x4 viewProjection = view * projection;

        // Uploads finish before any pass, because the shadow and lit passes only read the slots. A
        // mesh used by several items uploads once: the later calls find a matching version.
        foreach (ref readonly DrawItem item in frame.Items)
        {
            Prepare(item.Mesh);
            if (item.Texture is { } texture) Prepare(texture);
        }

        // The fallback only gives the variable a value: without a foreground camera DrawLit skips
        // the foreground items.
        Matrix4x4 foregroundViewProjection = frame.ForegroundCamera is { } near
            ? FrameCulling.ForegroundViewProjection(near, aspect)
            : viewProjection;

        bool shadows = light.Shadows && shadowMapUsable && light.ShadowDistance > 0;
        Matrix4x4 lightViewProjection = Matrix4x4.Identity;
        float worldTexel = 0;
        if (shadows)
        {
            lightViewProjection = ShadowFit.LightViewProjection(camera, aspect, light.Direction, light.ShadowDistance, ShadowMapSize, out worldTexel);
            // Picking runs even when the map may be reused, because the picked runs are what
            // MatchDrawn compares.
            PickShadowRuns(frame, lightViewProjection, new FrameCulling(camera, frame.ForegroundCamera, aspect, light));
            // Without a caster in the map nothing is in shadow: the lit pass then skips the map.
            if (frame.ReuseShadowMap && shadowInputs.MatchDrawn())
            {
                // A kept map also keeps its earlier answer to whether it held a caster.
                shadows = shadowInputs.DrawnHadCasters;
            }
            else
            {
                shadows = DrawShadowMap(frame, lightViewProjection);
                // Recorded even when nothing was drawn, so that a matching later frame skips the
                // map as well.
                shadowInputs.MarkDrawn(shadows);
            }
        }
        else
        {
            // Forgets the last drawn inputs, so the first frame after shadows return does not
            // match against them.
            shadowInputs.Invalidate();
        }

        // Comes after the shadow pass, which has bound the window's framebuffer again by now.
        RL.ClearBackground(ToRaylib(frame.ClearColor));
        RL.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        // BeginMode3D pushed the 2D projection; replace its matrices with ours so that debug lines
        // share the meshes' depth, and EndMode3D pops back to 2D.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        // Matrices are transposed on their way to rlgl: System.Numerics keeps the translation in
        // the bottom row, raylib in the last column.
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        DrawLit(frame, viewProjection, foregroundViewProjection, lightViewProjection, worldTexel, shadows);
        foreach (ref readonly DebugLine line in frame.Lines) RL.DrawLine3D(line.Start, line.End, ToRaylib(line.Color));
        DrawBlended(frame, viewport.Y);
        RL.EndMode3D();

        // Drawn after EndMode3D, so positions are window pixels and the scene's depth does not
        // hide the text.
        foreach (ref readonly OverlayText text in frame.Texts) DrawText(text);
    }

    public void Dispose()
    {
        FrameThread.Assert("RaylibRenderBackend.Dispose");
        if (disposed) return;
        disposed = true;
        shadowInputs.Invalidate();
        // Loops over a copy, since each Dispose calls Forget and so removes its entry from the
        // set.
        foreach (GpuMesh gpu in live.ToArray()) gpu.Dispose();
        foreach (GpuTexture gpu in liveTextures.ToArray()) gpu.Dispose();
        if (shadowFramebuffer != 0) Rlgl.UnloadFramebuffer(shadowFramebuffer);
        if (shadowTexture != 0) Rlgl.UnloadTexture(shadowTexture);
        if (particleTexture.Id != 0) RL.UnloadTexture(particleTexture);
        particleTexture = default;
        RL.UnloadShader(litShader);
        RL.UnloadShader(depthShader);
        litShader = default;
        depthShader = default;
    }

    /// <summary>
    /// Called by the copy's own Dispose, whether that starts here, in Prepare or with the mesh's
    /// owner.
    /// </summary>
    internal void Forget(GpuMesh gpu) => live.Remove(gpu);

    internal void Forget(GpuTexture gpu) => liveTextures.Remove(gpu);

    /// <summary>Makes sure the texture's GPU copy is this backend's and matches its version.</summary>
    private void Prepare(Texture2D texture)
    {
        if (texture.IsDestroyed) return;
        // The copy is kept only if all four tests pass. For example, a copy uploaded at version 3
        // is replaced once the texture reports version 4, or when another backend made it.
        if (texture.GpuResource is GpuTexture current && current.Owner == this && current.Version == texture.Version && !current.IsDisposed) return;
        texture.GpuResource?.Dispose();
        // Cleared before the upload, so a refused texture leaves the slot null: its items draw
        // untextured and the next frame tries again.
        texture.GpuResource = null;
        GpuTexture? gpu = GpuTexture.Upload(this, texture, ref pixelScratch);
        if (gpu is null)
        {
            Log.Warning($"Texture {texture} could not be uploaded; it is not drawn.");
            return;
        }
        liveTextures.Add(gpu);
        texture.GpuResource = gpu;
    }

    /// <summary>
    /// Null means "draw without a texture"; SetItemUniforms then turns texturing off for the item.
    /// </summary>
    private static GpuTexture? Uploaded(Texture2D? texture) =>
        texture is null || texture.IsDestroyed ? null : texture.GpuResource as GpuTexture;

    /// <summary>Makes sure the mesh's GPU copy is this backend's and matches its version.</summary>
    private void Prepare(Mesh mesh)
    {
        if (mesh.IsDestroyed) return;
        // Fewer than three indices cannot form a triangle.
        if (mesh.vertexCount == 0 || mesh.indexCount < 3)
        {
            // Emptied since the last upload: drop the old copy rather than draw stale geometry.
            mesh.GpuResource?.Dispose();
            mesh.GpuResource = null;
            return;
        }
        if (mesh.GpuResource is GpuMesh current && current.Owner == this && current.Version == mesh.Version && !current.IsDisposed) return;
        mesh.GpuResource?.Dispose();
        // The chunker and scratch array are shared between uploads, so uploads must run one at a
        // time.
        GpuMesh gpu = GpuMesh.Upload(this, mesh, chunker, ref scratch);
        live.Add(gpu);
        mesh.GpuResource = gpu;
    }

    private static GpuMesh? Uploaded(in DrawItem item) =>
        item.Mesh.IsDestroyed ? null : item.Mesh.GpuResource as GpuMesh;

    /// <summary>Fills the shadow inputs with the runs of the casters that lie in the shadow map and whose
    /// shadow can reach the view (every caster's every run with culling off).</summary>
    private void PickShadowRuns(RenderFrame frame, in Matrix4x4 lightViewProjection, in FrameCulling cull)
    {
        shadowInputs.Begin(lightViewProjection);
        foreach (ref readonly DrawItem item in frame.Items)
        {
            // Only CastShadows counts here. Visible is not tested, so an item the lit pass skips
            // can still cast a shadow.
            if (!item.CastShadows || Uploaded(item) is not { } gpu) continue;
            // A frustum taken from world × light matrix lies in mesh space, so the runs'
            // mesh-space boxes can be tested without transforming them.
            var map = frame.Culling ? Frustum.FromMatrix(item.World * lightViewProjection) : default;
            for (int r = 0; r < gpu.RunCount; r++)
            {
                if (frame.Culling)
                {
                    GpuMesh.Run run = gpu.GetRun(r);
                    if (!map.Intersects(run.Min, run.Max)) continue;
                    // The second test works in world space, so the box is converted only for runs
                    // that passed the cheaper first one.
                    Culling.WorldBounds(run.Min, run.Max, item.World, out Vector3 min, out Vector3 max);
                    if (!cull.ShadowReachesView(min, max)) continue;
                }
                // Runs of one item are added next to each other, which lets DrawShadowMap set the
                // matrix once per item.
                shadowInputs.Add(gpu, r, item.World);
            }
        }
    }

    /// <summary>Draws the picked shadow runs into the map; false, with the map left as it was, when there was none.</summary>
    private bool DrawShadowMap(RenderFrame frame, in Matrix4x4 lightViewProjection)
    {
        IReadOnlyList<ShadowMapInputs<GpuMesh>.Caster> runs = shadowInputs.Current;
        if (runs.Count == 0) return false;
        // Kept to restore the viewport, which BeginShadowMap sets to the map's size.
        int width = RL.GetRenderWidth(), height = RL.GetRenderHeight();
        BeginShadowMap();
        GpuMesh? placedCopy = null;
        Matrix4x4 placedWorld = default;
        for (int i = 0; i < runs.Count; i++)
        {
            ShadowMapInputs<GpuMesh>.Caster caster = runs[i];
            // The matrix is sent only when the copy or its placement changes: an item with three
            // runs costs one matrix and three draws. The first run always sends it, as placedCopy
            // starts null.
            if (!ReferenceEquals(caster.Copy, placedCopy) || caster.World != placedWorld)
            {
                Rlgl.SetUniformMatrix(depthMvp, Matrix4x4.Transpose(caster.World * lightViewProjection));
                placedCopy = caster.Copy;
                placedWorld = caster.World;
            }
            caster.Copy.DrawRun(caster.Run);
            frame.CountDraw(caster.Copy.GetRun(caster.Run).Triangles, shadowPass: true);
        }
        // From here on the state set by BeginShadowMap is undone, so that the following passes
        // draw into the window at its own size.
        GpuMesh.EndDraw();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, width, height);
        return true;
    }

    private void BeginShadowMap()
    {
        // Flushes geometry already queued in rlgl's batch; otherwise it could be drawn later into
        // the shadow map.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFramebuffer);
        Rlgl.Viewport(0, 0, ShadowMapSize, ShadowMapSize);
        // Must follow the framebuffer bind, so that it clears the map's depth and not the
        // window's.
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        // Casters draw both sides: voxel shells are closed, and open meshes still shadow.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(depthShader.Id);
    }

    private unsafe void DrawLit(RenderFrame frame, in Matrix4x4 viewProjection, in Matrix4x4 foregroundViewProjection,
        in Matrix4x4 lightViewProjection, float worldTexel, bool shadows)
    {
        CameraView camera = frame.Camera;
        DirectionalLight light = frame.Light;
        // Uniform calls act on the program in use, so the shader is enabled before any of them.
        Rlgl.EnableShader(litShader.Id);
        // The light direction points away from the sun, so it is reversed: light going (0, −1, 0)
        // gives (0, 1, 0).
        Vector3 toSun = -Vector3.Normalize(light.Direction);
        SetVec3(lit.ToSun, toSun);
        SetVec3(lit.SunColor, new Vector3(light.Color.r, light.Color.g, light.Color.b) * light.Intensity);
        SetVec3(lit.AmbientSky, Rgb(light.AmbientSky));
        SetVec3(lit.AmbientGround, Rgb(light.AmbientGround));
        SetVec3(lit.CameraPosition, camera.Position);
        SetVec3(lit.FogColor, Rgb(frame.ClearColor));
        // The range runs from half the far clip distance to all of it: a far clip of 200 gives 100
        // to 200.
        Vector2 fogRange = new(camera.FarClip * 0.5f, camera.FarClip);
        Rlgl.SetUniform(lit.FogRange, &fogRange, (int)ShaderUniformDataType.Vec2, 1);
        int shadowsOn = shadows ? 1 : 0;
        Rlgl.SetUniform(lit.ShadowsOn, &shadowsOn, (int)ShaderUniformDataType.Int, 1);
        if (shadows)
        {
            Rlgl.SetUniformMatrix(lit.LightVP, Matrix4x4.Transpose(lightViewProjection));
            // One and a half shadow texels in world units: a texel of 0.04 gives 0.06.
            float offset = worldTexel * 1.5f;
            Rlgl.SetUniform(lit.ShadowNormalOffset, &offset, (int)ShaderUniformDataType.Float, 1);
        }
        // Samplers receive a slot number, not a texture id. The shadow map takes slot 1 and item
        // textures slot 2, leaving slot 0 to raylib's own drawing.
        int slot = 1;
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(shadowTexture);
        Rlgl.SetUniform(lit.ShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
        int textureSlot = 2;
        Rlgl.SetUniform(lit.MainTexture, &textureSlot, (int)ShaderUniformDataType.Int, 1);
        // Id of the texture now in slot 2, or 0 for none; it spares rebinding when neighbouring
        // items share one.
        uint boundTexture = 0;

        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // The view matrix mirrors the left-handed world, so outward faces wind clockwise on screen,
        // which GL calls back faces: cull the other side.
        Rlgl.SetCullFace(cullFront);
        foreach (ref readonly DrawItem item in frame.Items)
        {
            if (!item.Visible || Uploaded(item) is not { } gpu) continue;
            if (item.Foreground && frame.ForegroundCamera is null) continue;
            Matrix4x4 world = item.World;
            Matrix4x4 mvp = world * (item.Foreground ? foregroundViewProjection : viewProjection);
            var seen = Frustum.FromMatrix(mvp);
            // A matrix that flattens an axis to 0 has no inverse. Facing culls are then off, so
            // the eye computed from the inverse is not used.
            bool invertible = Matrix4x4.Invert(world, out Matrix4x4 inverse);
            // A mirroring matrix turns the winding, and with it which faces the pipeline culls.
            bool cullFacing = invertible && world.GetDeterminant() > 0;
            // The eye is moved into mesh space to match the runs' boxes.
            Vector3 eye = Vector3.Transform(item.Foreground ? frame.ForegroundCamera!.Value.Position : camera.Position, inverse);
            bool placed = false;
            for (int r = 0; r < gpu.RunCount; r++)
            {
                GpuMesh.Run run = gpu.GetRun(r);
                // With culling off every run is drawn. A scale of (−1, 1, 1) has determinant −1,
                // so such an item is tested against the frustum but not by facing.
                if (frame.Culling && (!seen.Intersects(run.Min, run.Max) || (cullFacing && Culling.FacesAway(run.Facing, run.Min, run.Max, eye)))) continue;
                if (!placed)
                {
                    // Set at the first run that survives, so a fully culled item sends no
                    // uniforms. The inverse transpose keeps normals perpendicular under uneven
                    // scale: a scale of (2, 1, 1) scales normals by (0.5, 1, 1).
                    SetItemUniforms(item, mvp, invertible ? Matrix4x4.Transpose(inverse) : world, textureSlot, ref boundTexture);
                    placed = true;
                }
                gpu.DrawRun(r);
                frame.CountDraw(run.Triangles, shadowPass: false);
            }
        }
        GpuMesh.EndDraw();
        // Returns to the usual back-face culling, as raylib's own drawing does not expect the
        // flipped setting.
        Rlgl.SetCullFace(cullBack);
        if (boundTexture != 0)
        {
            Rlgl.ActiveTextureSlot(textureSlot);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
    }

    private unsafe void SetItemUniforms(in DrawItem item, in Matrix4x4 mvp, in Matrix4x4 normal, int textureSlot, ref uint boundTexture)
    {
        Matrix4x4 world = item.World;
        Rlgl.SetUniformMatrix(lit.Mvp, Matrix4x4.Transpose(mvp));
        Rlgl.SetUniformMatrix(lit.Model, Matrix4x4.Transpose(world));
        Rlgl.SetUniformMatrix(lit.Normal, Matrix4x4.Transpose(normal));
        Vector4 tint = new(item.Tint.r, item.Tint.g, item.Tint.b, item.Tint.a);
        Rlgl.SetUniform(lit.Tint, &tint, (int)ShaderUniformDataType.Vec4, 1);
        GpuTexture? texture = Uploaded(item.Texture);
        int textured = texture is null ? 0 : 1;
        Rlgl.SetUniform(lit.Textured, &textured, (int)ShaderUniformDataType.Int, 1);
        if (texture is not null)
        {
            Vector4 scaleOffset = item.TextureScaleOffset;
            Rlgl.SetUniform(lit.TextureScaleOffset, &scaleOffset, (int)ShaderUniformDataType.Vec4, 1);
            if (texture.Id != boundTexture)
            {
                Rlgl.ActiveTextureSlot(textureSlot);
                Rlgl.EnableTexture(texture.Id);
                boundTexture = texture.Id;
            }
        }
    }

    /// <summary>Wide lines and particles, after every opaque draw: depth-tested against the scene but
    /// writing no depth, so overlapping particles do not cut holes into each other. Both go through
    /// rlgl's vertex batch, which flushes itself when full: a few draw calls for thousands of quads.</summary>
    private void DrawBlended(RenderFrame frame, float viewportHeight)
    {
        if (frame.WideLineCount == 0 && frame.ParticleCount == 0) return;
        CameraView camera = frame.Camera;
        // The batch is drawn with the state at flush time, so the debug lines queued earlier must
        // go out before depth writes stop.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        if (frame.WideLineCount > 0) DrawWideLines(frame.WideLines, camera, viewportHeight);
        if (frame.ParticleCount > 0) DrawParticles(frame.Particles, camera);
        // Flushed again before the state is restored, for the same reason.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void DrawWideLines(ReadOnlySpan<WideLine> lines, in CameraView camera, float viewportHeight)
    {
        Vector3 eye = camera.Position;
        // Pixels covered by one world unit at depth 1. π/360 turns the angle in degrees into half
        // of it in radians: 60° and 720 pixels give 720 / (2 × 0.577) ≈ 624.
        float pixelsAtUnitDepth = viewportHeight / (2f * MathF.Tan(camera.FieldOfView * (MathF.PI / 360f)));
        int thin = 0;
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (ref readonly WideLine line in lines)
        {
            if (IsThin(line, camera, pixelsAtUnitDepth))
            {
                thin++;
                continue;
            }
            Vector3 along = line.End - line.Start;
            // The sides are computed per end because the eye sees each from a different angle.
            // Half the width goes to either side.
            Vector3 startSide = Side(along, eye - line.Start, camera.Up) * (line.StartWidth * 0.5f);
            Vector3 endSide = Side(along, eye - line.End, camera.Up) * (line.EndWidth * 0.5f);
            // Flushes the batch if four more vertices do not fit, so a quad is not split between
            // two batches.
            Rlgl.CheckRenderBatchLimit(4);
            SetColor(line.StartColor);
            // The corners go round the outline; swapping the last two would twist the quad into a
            // bow tie.
            Vertex(line.Start - startSide);
            Vertex(line.Start + startSide);
            SetColor(line.EndColor);
            Vertex(line.End + endSide);
            Vertex(line.End - endSide);
        }
        Rlgl.End();
        if (thin == 0) return;
        Rlgl.Begin((int)DrawMode.Lines);
        foreach (ref readonly WideLine line in lines)
        {
            // The same test as in the first pass, so a line is drawn either as a quad or as a
            // plain line, not both.
            if (!IsThin(line, camera, pixelsAtUnitDepth)) continue;
            Rlgl.CheckRenderBatchLimit(2);
            SetColor(line.StartColor);
            Vertex(line.Start);
            SetColor(line.EndColor);
            Vertex(line.End);
        }
        Rlgl.End();
    }

    /// <summary>Both ends lie in front of the camera and would be narrower than a pixel or so.</summary>
    private static bool IsThin(in WideLine line, in CameraView camera, float pixelsAtUnitDepth)
    {
        Vector3 forward = camera.Forward;
        float startDepth = Vector3.Dot(line.Start - camera.Position, forward);
        float endDepth = Vector3.Dot(line.End - camera.Position, forward);
        // Compares width × pixels / depth with the limit, multiplied out by depth, which the near
        // clip checks keep positive. At 624 pixels per unit a width of 0.02 gives 12.5: thin at
        // depth 10 (limit 15), a quad at depth 5 (limit 7.5).
        return startDepth > camera.NearClip && endDepth > camera.NearClip
            && line.StartWidth * pixelsAtUnitDepth < thinLinePixels * startDepth
            && line.EndWidth * pixelsAtUnitDepth < thinLinePixels * endDepth;
    }

    /// <summary>Unit vector across the line as seen from the eye; any perpendicular when the eye
    /// looks straight along it.</summary>
    private static Vector3 Side(Vector3 along, Vector3 toEye, Vector3 cameraUp)
    {
        Vector3 side = Vector3.Cross(along, toEye);
        if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(along, cameraUp);
        // Reached when the line has no length, or runs along both the view and the camera's up.
        // Without it Normalize would divide by zero.
        if (side.LengthSquared() < 1e-12f) side = cameraUp;
        return Vector3.Normalize(side);
    }

    private void DrawParticles(ReadOnlySpan<ParticleVertex> particles, in CameraView camera)
    {
        // Halved because Size is the full side: a size of 2 reaches 1 unit each way from the
        // centre.
        Vector3 right = camera.Right * 0.5f;
        Vector3 up = camera.Up * 0.5f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(particleTexture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (ref readonly ParticleVertex p in particles)
        {
            Vector3 r = right * p.Size;
            Vector3 u = up * p.Size;
            Rlgl.CheckRenderBatchLimit(4);
            SetColor(p.Color);
            // rlgl attaches the current colour and texture coordinate to the vertices that follow,
            // so both are set before each corner needs them.
            Rlgl.TexCoord2f(0f, 0f);
            Vertex(p.Position - r + u);
            Rlgl.TexCoord2f(0f, 1f);
            Vertex(p.Position - r - u);
            Rlgl.TexCoord2f(1f, 1f);
            Vertex(p.Position + r - u);
            Rlgl.TexCoord2f(1f, 0f);
            Vertex(p.Position + r + u);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void SetColor(Color c)
    {
        Raylib_cs.Color rgba = ToRaylib(c);
        Rlgl.Color4ub(rgba.R, rgba.G, rgba.B, rgba.A);
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>A soft round spot, white with alpha falling to 0 at the rim, so particles read as
    /// puffs and sparks rather than squares.</summary>
    private static RaylibTexture CreateParticleTexture()
    {
        Image image = RL.GenImageGradientRadial(particleTextureSize, particleTextureSize, 0f,
            new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        RaylibTexture texture = RL.LoadTextureFromImage(image);
        // The pixels have been uploaded by now, so the CPU copy can go.
        RL.UnloadImage(image);
        if (texture.Id == 0) Log.Warning("Particle texture could not be created; particles draw as squares");
        return texture;
    }

    private static unsafe void DrawText(in OverlayText text)
    {
        // Marshalled by hand into a stack buffer: the string overload allocates on every call.
        int max = Encoding.UTF8.GetMaxByteCount(text.Text.Length) + 1;
        // UTF-8 needs at most 3 × (length + 1) bytes, plus 1 for the terminator: 340 characters
        // give exactly 1024 and stay on the stack, longer text goes to the heap.
        Span<byte> utf8 = max <= 1024 ? stackalloc byte[max] : new byte[max];
        int length = Encoding.UTF8.GetBytes(text.Text, utf8);
        // raylib reads a C string, which ends at the first zero byte.
        utf8[length] = 0;
        fixed (byte* p = utf8) RL.DrawText((sbyte*)p, text.X, text.Y, text.Size, ToRaylib(text.Color));
    }

    private void CreateShadowMap()
    {
        shadowFramebuffer = Rlgl.LoadFramebuffer();
        if (shadowFramebuffer == 0)
        {
            Log.Warning("Shadow map framebuffer could not be created; shadows are off");
            return;
        }
        Rlgl.EnableFramebuffer(shadowFramebuffer);
        // The false asks for a texture rather than a renderbuffer, because the lit shader has to
        // sample the map.
        shadowTexture = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
        Rlgl.FramebufferAttach(shadowFramebuffer, shadowTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        shadowMapUsable = Rlgl.FramebufferComplete(shadowFramebuffer);
        Rlgl.DisableFramebuffer();
        if (!shadowMapUsable) Log.Warning("Shadow map framebuffer is incomplete; shadows are off");
    }

    private static Shader LoadShader(string vertex, string fragment, string name)
    {
        Shader shader = RL.LoadShaderFromMemory(vertex, fragment);
        // raylib hands back its default shader when compilation fails, so testing for id 0 alone
        // would miss that.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the {name} shader did not compile; see the raylib log");
        return shader;
    }

    private static unsafe void SetVec3(int location, Vector3 value) =>
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    private static Raylib_cs.Color ToRaylib(Color c)
    {
        // Pack clamps and rounds each channel, so 0.5 becomes 128, and puts red in the lowest
        // byte. Lines, text and particles thus round colours just as mesh vertices do.
        uint packed = GpuMesh.Pack(c);
        return new Raylib_cs.Color((byte)packed, (byte)(packed >> 8), (byte)(packed >> 16), (byte)(packed >> 24));
    }

    /// <summary>
    /// The names must match the uniforms in the lit shader's source. A name that is not found gives
    /// −1, and GL silently ignores values set there.
    /// </summary>
    private readonly struct LitLocations(Shader shader)
    {
        public readonly int Mvp = RL.GetShaderLocation(shader, "mvp");
        public readonly int Model = RL.GetShaderLocation(shader, "matModel");
        public readonly int Normal = RL.GetShaderLocation(shader, "matNormal");
        public readonly int Tint = RL.GetShaderLocation(shader, "tint");
        public readonly int ToSun = RL.GetShaderLocation(shader, "toSun");
        public readonly int SunColor = RL.GetShaderLocation(shader, "sunColor");
        public readonly int AmbientSky = RL.GetShaderLocation(shader, "ambientSky");
        public readonly int AmbientGround = RL.GetShaderLocation(shader, "ambientGround");
        public readonly int CameraPosition = RL.GetShaderLocation(shader, "cameraPosition");
        public readonly int FogColor = RL.GetShaderLocation(shader, "fogColor");
        public readonly int FogRange = RL.GetShaderLocation(shader, "fogRange");
        public readonly int ShadowsOn = RL.GetShaderLocation(shader, "shadowsOn");
        public readonly int ShadowMap = RL.GetShaderLocation(shader, "shadowMap");
        public readonly int LightVP = RL.GetShaderLocation(shader, "lightVP");
        public readonly int ShadowNormalOffset = RL.GetShaderLocation(shader, "shadowNormalOffset");
        public readonly int Textured = RL.GetShaderLocation(shader, "textured");
        public readonly int MainTexture = RL.GetShaderLocation(shader, "mainTexture");
        public readonly int TextureScaleOffset = RL.GetShaderLocation(shader, "textureScaleOffset");
    }
}
