/*
 * Draws the interface's rectangles, triangles, sprites and text through raylib, keeping loaded
 * faces and textures between frames. Text drawing and measuring both go through Face, which picks
 * a cached face by whole pixel size and falls to Load on a miss; DrawSprite fills its own cache
 * through Upload in the same way. Failures are cached too, so a missing font or undecodable sprite
 * is not tried and logged again on each draw. Clips form a stack whose pushes and pops must pair
 * up.
 */
using System.Numerics;
using System.Text;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using RL = Raylib_cs.Raylib;
using EngineColor = Shatterbox.Engine.Mathematics.Color;

namespace Shatterbox.Engine.UI.Raylib;

/// <summary>Draws the interface with raylib inside the window's frame (after the 3D view). Fonts are
/// loaded per pixel size with the glyphs of <see cref="Codepoints"/>; sprites are uploaded on first draw.
/// Owns every font and texture it loaded and unloads them on <see cref="Dispose"/>. Main thread only, with
/// the window open.</summary>
public sealed class RaylibUiRenderer : IUiRenderer
{
    private const int MinFontPixels = 6;
    private const int MaxFontPixels = 160;

    /// <summary>
    /// A value may be raylib's built-in font, which is not ours to unload, and several keys can
    /// share it.
    /// </summary>
    private readonly Dictionary<(Font Font, int Size), Raylib_cs.Font> fonts = [];
    /// <summary>
    /// A null value records that the font is unavailable; an absent key means it has not been
    /// looked up yet.
    /// </summary>
    private readonly Dictionary<Font, string?> fontFiles = [];
    /// <summary>
    /// A texture with Id 0 marks a sprite that could not be decoded.
    /// </summary>
    private readonly Dictionary<Sprite, Raylib_cs.Texture2D> textures = [];
    /// <summary>
    /// Each entry is already cut to the one before it, so the last entry alone is the clip in
    /// force.
    /// </summary>
    private readonly List<ScreenRect> clips = [];
    private bool disposed;

    /// <summary>The glyphs loaded for every font (see <see cref="Font.Codepoints"/>).</summary>
    internal static int[] Codepoints => Font.codepoints;

    public void FillRect(ScreenRect rect, EngineColor color, float cornerRadius)
    {
        var r = ToRectangle(rect);
        // The size test also keeps Roundness from dividing by a zero or negative side.
        if (cornerRadius > 0.5f && rect.width > 1 && rect.height > 1)
            RL.DrawRectangleRounded(r, Roundness(rect, cornerRadius), 8, ToRaylib(color));
        else
            RL.DrawRectangleRec(r, ToRaylib(color));
    }

    public void DrawRectOutline(ScreenRect rect, EngineColor color, float thickness, float cornerRadius)
    {
        var r = ToRectangle(rect);
        if (cornerRadius > 0.5f && rect.width > 1 && rect.height > 1)
            RL.DrawRectangleRoundedLinesEx(r, Roundness(rect, cornerRadius), 8, thickness, ToRaylib(color));
        else
            RL.DrawRectangleLinesEx(r, thickness, ToRaylib(color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, EngineColor color)
    {
        // raylib wants counter-clockwise order on screen (y down); accept either winding.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // raylib culls the wrong winding, so b and c swap when cross is positive. For a (0,0), b
        // (1,0), c (0,1), cross is 1: clockwise with y down, hence the swap.
        if (cross > 0) RL.DrawTriangle(a, c, b, ToRaylib(color));
        else RL.DrawTriangle(a, b, c, ToRaylib(color));
    }

    public void DrawSprite(Sprite sprite, ScreenRect rect, EngineColor tint)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (!textures.TryGetValue(sprite, out var texture))
        {
            texture = Upload(sprite);
            textures[sprite] = texture;
        }
        if (texture.Id == 0) return;
        var source = new Raylib_cs.Rectangle(0, 0, texture.Width, texture.Height);
        RL.DrawTexturePro(texture, source, ToRectangle(rect), Vector2.Zero, 0f, ToRaylib(tint));
    }

    public unsafe void DrawText(Font font, ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, EngineColor color)
    {
        var face = Face(font, fontSize, out float spacing);
        // The face size is rounded and clamped, so glyph metrics are rescaled to the requested
        // size: text at 200 uses the 160 face with scale 1.25.
        float scale = fontSize / face.BaseSize;
        var tint = ToRaylib(color);
        float x = topLeft.X;
        foreach (var rune in text.EnumerateRunes())
        {
            int index = RL.GetGlyphIndex(face, rune.Value);
            // Blanks draw nothing but still move x below.
            if (rune.Value != ' ' && rune.Value != '\t')
                RL.DrawTextCodepoint(face, rune.Value, new Vector2(x, topLeft.Y), fontSize, tint);
            x += Advance(face, index) * scale + spacing;
        }
    }

    public float MeasureText(Font font, ReadOnlySpan<char> text, float fontSize)
    {
        if (text.IsEmpty) return 0f;
        var face = Face(font, fontSize, out float spacing);
        float scale = fontSize / face.BaseSize;
        float width = 0;
        int count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            width += Advance(face, RL.GetGlyphIndex(face, rune.Value)) * scale;
            count++;
        }
        // Spacing counts only between glyphs: three glyphs with spacing 2 add 4. Advances must
        // match those in DrawText, or layout and drawing drift apart.
        return width + spacing * (count - 1);
    }

    public void PushClip(ScreenRect rect)
    {
        // A nested clip can only shrink the visible area, never reach outside its parent.
        if (clips.Count > 0) rect = Intersect(clips[^1], rect);
        clips.Add(rect);
        ApplyClip(rect);
    }

    public void PopClip()
    {
        if (clips.Count == 0) throw new InvalidOperationException("PopClip without a matching PushClip.");
        clips.RemoveAt(clips.Count - 1);
        // raylib holds a single scissor rectangle rather than a stack, so the outer clip has to be
        // applied again.
        if (clips.Count == 0) RL.EndScissorMode();
        else ApplyClip(clips[^1]);
    }

    public void Dispose()
    {
        FrameThread.Assert("RaylibUiRenderer.Dispose");
        if (disposed) return;
        disposed = true;
        var builtIn = RL.GetFontDefault();
        foreach (var face in fonts.Values)
        {
            // The built-in font belongs to raylib, so faces that fell back to it are skipped.
            if (face.Texture.Id != builtIn.Texture.Id) RL.UnloadFont(face);
        }
        foreach (var texture in textures.Values)
        {
            if (texture.Id != 0) RL.UnloadTexture(texture);
        }
        fonts.Clear();
        textures.Clear();
    }

    private static void ApplyClip(ScreenRect r)
    {
        // Rounds outward so partly covered edge pixels stay visible: x 10.4 to xMax 20.2 becomes
        // start 10, width 11.
        int x = (int)MathF.Floor(r.x), y = (int)MathF.Floor(r.y);
        RL.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.xMax) - x), Math.Max(0, (int)MathF.Ceiling(r.yMax) - y));
    }

    private static ScreenRect Intersect(ScreenRect a, ScreenRect b)
    {
        float x = Math.Max(a.x, b.x), y = Math.Max(a.y, b.y);
        // Rectangles that do not overlap give a zero size instead of a negative one.
        return new ScreenRect(x, y, Math.Max(0, Math.Min(a.xMax, b.xMax) - x), Math.Max(0, Math.Min(a.yMax, b.yMax) - y));
    }

    private static unsafe float Advance(Raylib_cs.Font face, int index)
    {
        // This is a raw pointer read without a bounds check, so index must come from GetGlyphIndex
        // on the same face.
        var glyph = face.Glyphs[index];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : face.Recs[index].Width;
    }

    /// <summary>The loaded face for a font at about <paramref name="fontSize"/> pixels; raylib's built-in
    /// font (with its own letter spacing) when the font's file cannot be found or loaded.</summary>
    private Raylib_cs.Font Face(Font font, float fontSize, out float spacing)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // Rounding lets nearby sizes share one face, 13.4 and 12.8 both using 13, which limits how
        // many atlases are loaded.
        int pixels = Math.Clamp((int)MathF.Round(fontSize), MinFontPixels, MaxFontPixels);
        if (!fonts.TryGetValue((font, pixels), out var face))
        {
            face = Load(font, pixels);
            fonts[(font, pixels)] = face;
        }
        bool builtIn = face.Texture.Id == RL.GetFontDefault().Texture.Id;
        // Only the built-in font gets extra spacing, a tenth of the size: 2 pixels at size 20.
        spacing = builtIn ? fontSize / 10f : 0f;
        return face;
    }

    private Raylib_cs.Font Load(Font font, int pixels)
    {
        // The file is resolved once per font, not per size, because FontLocator starts a process
        // and may wait seconds for it.
        if (!fontFiles.TryGetValue(font, out string? file))
        {
            string? failure = null;
            file = font.path ?? FontLocator.Find(font.family!, out failure);
            if (file is not null && !File.Exists(file))
            {
                failure = $"'{file}' does not exist";
                file = null;
            }
            if (file is null) Log.Warning($"UI font {font} is not available ({failure}); using the built-in font.");
            fontFiles[font] = file;
        }
        if (file is null) return RL.GetFontDefault();
        // raylib warns about every tall glyph (combining marks, a few Cyrillic capitals); those are expected.
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        var face = RL.LoadFontEx(file, pixels, Codepoints, Codepoints.Length);
        // Must follow the load directly, or later raylib warnings stay hidden; it sets Warning
        // whatever the level was before.
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        if (!RL.IsFontValid(face) || face.Texture.Id == 0 || face.GlyphCount == 0)
        {
            Log.Warning($"UI font '{file}' could not be loaded; using the built-in font.");
            // Makes other sizes of this font go straight to the built-in one instead of retrying
            // the file.
            fontFiles[font] = null;
            return RL.GetFontDefault();
        }
        RL.SetTextureFilter(face.Texture, Raylib_cs.TextureFilter.Bilinear);
        return face;
    }

    private static Raylib_cs.Texture2D Upload(Sprite sprite)
    {
        var image = RL.LoadImageFromMemory(".png", sprite.PngBytes);
        try
        {
            if (image.Width == 0 || image.Height == 0)
            {
                Log.Warning($"Sprite {sprite} could not be decoded; it is not drawn.");
                // The default texture has Id 0, which DrawSprite caches and then skips.
                return default;
            }
            var texture = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(texture, Raylib_cs.TextureFilter.Bilinear);
            return texture;
        }
        finally
        {
            // The texture has its own copy of the pixels, so the decoded image is released on both
            // return paths.
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// raylib takes rounding as a fraction of the shorter side: radius 8 on a 40 by 20 rectangle
    /// gives 16 / 20 = 0.8, and radius 10 or more gives 1.
    /// </summary>
    private static float Roundness(ScreenRect rect, float radius) => Math.Clamp(radius * 2f / Math.Min(rect.width, rect.height), 0f, 1f);

    private static Raylib_cs.Rectangle ToRectangle(ScreenRect r) => new(r.x, r.y, r.width, r.height);

    /// <summary>
    /// Adding 0.5 rounds to nearest, so 0.5 becomes 128; clamping before the cast holds
    /// out-of-range channels at 0 or 255.
    /// </summary>
    private static Raylib_cs.Color ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.g * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.a * 255f + 0.5f, 0f, 255f));
}
