using System.Numerics;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Scenes;

/// <summary>The menu's pictures, drawn in code as white shapes on a transparent square (the image's
/// colour tints them): a loudspeaker with sound waves or with a cross, a padlock and a play sign. Shapes
/// are given in unit coordinates (0 to 1, y down) and smoothed by 4 × 4 samples per pixel. Made once per
/// run and shared; any thread.</summary>
internal static class MenuIcons
{
    public const int Size = 64;

    private static readonly Lazy<Sprite> soundOn = new(() => Draw("Sound On", Speaker, Waves));
    private static readonly Lazy<Sprite> soundOff = new(() => Draw("Sound Off", Speaker, Cross));
    private static readonly Lazy<Sprite> padlock = new(() => Draw("Padlock", Shackle, LockBody));
    private static readonly Lazy<Sprite> play = new(() => Draw("Play", PlayTriangle));

    public static Sprite SoundOn => soundOn.Value;

    public static Sprite SoundOff => soundOff.Value;

    public static Sprite Padlock => padlock.Value;

    public static Sprite Play => play.Value;

    /// <summary>The RGBA pixels of <paramref name="shapes"/> together, rows top to bottom.</summary>
    internal static byte[] Pixels(int size, params Func<Vector2, bool>[] shapes)
    {
        const int samples = 4;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int covered = 0;
                for (int sy = 0; sy < samples; sy++)
                    for (int sx = 0; sx < samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / samples) / size, (y + (sy + 0.5f) / samples) / size);
                        foreach (var shape in shapes)
                        {
                            if (!shape(p)) continue;
                            covered++;
                            break;
                        }
                    }
                int i = (x + y * size) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(covered * 255 / (samples * samples));
            }
        return rgba;
    }

    private static Sprite Draw(string name, params Func<Vector2, bool>[] shapes) =>
        Sprite.FromPng(PngEncoder.EncodeRgba(Size, Size, Pixels(Size, shapes)), name);

    private static bool Speaker(Vector2 p)
    {
        if (p.X >= 0.14f && p.X <= 0.32f && p.Y >= 0.38f && p.Y <= 0.62f) return true;
        // The cone widens from the box to the mouth.
        if (p.X < 0.32f || p.X > 0.54f) return false;
        float half = 0.12f + (p.X - 0.32f) / 0.22f * 0.2f;
        return MathF.Abs(p.Y - 0.5f) <= half;
    }

    private static bool Waves(Vector2 p)
    {
        var d = p - new Vector2(0.54f, 0.5f);
        if (d.X < 0.08f || MathF.Abs(d.Y) > d.X * 1.3f) return false;
        float r = d.Length();
        return MathF.Abs(r - 0.18f) <= 0.035f || MathF.Abs(r - 0.32f) <= 0.035f;
    }

    private static bool Cross(Vector2 p)
    {
        var d = p - new Vector2(0.76f, 0.5f);
        if (MathF.Abs(d.X) > 0.13f || MathF.Abs(d.Y) > 0.13f) return false;
        return MathF.Abs(d.X - d.Y) <= 0.06f || MathF.Abs(d.X + d.Y) <= 0.06f;
    }

    private static bool Shackle(Vector2 p)
    {
        var d = p - new Vector2(0.5f, 0.4f);
        if (d.Y > 0.06f) return false;
        float reach = d.Y <= 0f ? d.Length() : MathF.Abs(d.X);
        return MathF.Abs(reach - 0.17f) <= 0.055f;
    }

    private static bool LockBody(Vector2 p)
    {
        if (p.X < 0.22f || p.X > 0.78f || p.Y < 0.44f || p.Y > 0.86f) return false;
        // The keyhole is left clear.
        var hole = p - new Vector2(0.5f, 0.6f);
        bool keyhole = hole.Length() <= 0.06f || (MathF.Abs(hole.X) <= 0.025f && hole.Y >= 0f && hole.Y <= 0.14f);
        return !keyhole;
    }

    private static bool PlayTriangle(Vector2 p)
    {
        if (p.X < 0.3f || p.X > 0.78f) return false;
        float half = 0.28f * (0.78f - p.X) / 0.48f;
        return MathF.Abs(p.Y - 0.5f) <= half;
    }
}
