using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Weapons;

namespace Shatterbox.Scenes;

/// <summary>The weapons' skins. A skin multiplies the weapon's vertex colours, which are dark gun metal,
/// polymer and wood, so its colour runs above 1 to lift them into a visible tan, white, red or gold; a
/// pattern texture, one texel per two voxels, breaks the colour into camouflage.</summary>
internal sealed record WeaponSkins(Weapon.CustoMaterial Desert, Weapon.CustoMaterial Arctic, Weapon.CustoMaterial Crimson, Weapon.CustoMaterial Gold)
{
    /// <summary>Texels along each side of a pattern.</summary>
    public const int PatternSize = 16;

    /// <summary>How bright the weapons' metal is, to show a skin's swatch as it looks on them.</summary>
    private const float MetalShade = 0.2f;

    public static WeaponSkins Build() => new(
        Skin("Desert camo", new Color(3.1f, 2.65f, 1.9f), Pattern("Desert camo", 2301, new Color(1f, 1f, 1f), new Color(0.72f, 0.58f, 0.42f), new Color(0.9f, 0.84f, 0.68f))),
        Skin("Arctic", new Color(4.4f, 4.6f, 4.9f), Pattern("Arctic", 2302, new Color(1f, 1f, 1f), new Color(0.62f, 0.65f, 0.7f), new Color(0.38f, 0.4f, 0.45f))),
        Skin("Crimson", new Color(3.9f, 0.85f, 0.75f), null),
        Skin("Gold", new Color(4.6f, 3.5f, 1.15f), null));

    private static Weapon.CustoMaterial Skin(string name, Color color, Texture2D? pattern) => new()
    {
        name = name,
        color = color,
        texture = pattern,
        image = Swatch(name, color, pattern),
    };

    /// <summary>Blotches of two colours on a base, from a fixed seed: a few soft-edged discs that wrap
    /// around the edges so the pattern tiles without seams.</summary>
    private static Texture2D Pattern(string name, uint seed, Color baseColor, Color first, Color second)
    {
        var texture = new Texture2D(PatternSize, PatternSize, name);
        var pixels = new Color[PatternSize * PatternSize];
        Array.Fill(pixels, baseColor);
        uint state = seed;
        for (int blotch = 0; blotch < 9; blotch++)
        {
            float cx = Next(ref state) % PatternSize, cy = Next(ref state) % PatternSize, radius = 1.5f + Next(ref state) % 3;
            var color = blotch % 2 == 0 ? first : second;
            for (int y = 0; y < PatternSize; y++)
            {
                for (int x = 0; x < PatternSize; x++)
                {
                    float dx = Wrapped(x - cx), dy = Wrapped(y - cy);
                    if (dx * dx + dy * dy * 1.6f <= radius * radius) pixels[x + y * PatternSize] = color;
                }
            }
        }
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>A square of the skin on dark metal, framed, for the option list.</summary>
    private static Sprite Swatch(string name, Color color, Texture2D? pattern)
    {
        const int size = 40, border = 3;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool frame = x < border || y < border || x >= size - border || y >= size - border;
                var texel = pattern?.GetPixel(x / 3 % PatternSize, y / 3 % PatternSize) ?? Color.White;
                var c = frame ? new Color(0.9f, 0.9f, 0.92f) : new Color(MetalShade * color.r * texel.r, MetalShade * color.g * texel.g, MetalShade * color.b * texel.b);
                int i = (x + y * size) * 4;
                rgba[i] = Byte(c.r);
                rgba[i + 1] = Byte(c.g);
                rgba[i + 2] = Byte(c.b);
                rgba[i + 3] = 255;
            }
        }
        return Sprite.FromPng(PngEncoder.EncodeRgba(size, size, rgba), name);
    }

    private static byte Byte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);

    private static float Wrapped(float d) => d > PatternSize / 2f ? d - PatternSize : d < -PatternSize / 2f ? d + PatternSize : d;

    private static uint Next(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state;
    }
}
