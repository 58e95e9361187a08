using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Events;
namespace Shatterbox.Engine.UI.Widgets;

/// <summary>A typeface for texts: a TrueType/OpenType file, or a family name that the renderer resolves
/// through fontconfig (<c>fc-match</c>). The renderer loads the glyphs of <see cref="Codepoints"/> per pixel
/// size on first use; when the file cannot be found or loaded it
/// logs a warning once and draws with raylib's built-in font. Immutable and shared.</summary>
public sealed class Font
{
    /// <summary>The family tried for <see cref="Default"/>.</summary>
    public const string DefaultFamily = "DejaVu Sans";

    /// <summary>The characters every font is loaded with, in ascending order: printable ASCII, Latin-1,
    /// the Turkish letters outside it (Ğ ğ İ ı Ş ş), Cyrillic and common punctuation. Others draw as '?'.</summary>
    public static IReadOnlyList<int> Codepoints => codepoints;

    internal static readonly int[] codepoints = BuildCodepoints();

    private Font(string? path, string? family)
    {
        this.path = path;
        this.family = family;
    }

    /// <summary>The system's sans-serif face ("DejaVu Sans" or fontconfig's nearest match).</summary>
    public static Font Default { get; } = new(null, DefaultFamily);

    /// <summary>The font file, when the font was made from one.</summary>
    public string? path { get; }

    /// <summary>The family name looked up through fontconfig, when the font was made from one.</summary>
    public string? family { get; }

    public static Font FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new Font(Path.GetFullPath(path), null);
    }

    public static Font FromFamily(string family)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(family);
        return new Font(null, family);
    }

    public override string ToString() => path ?? family ?? "Font";

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        foreach (char c in "ĞğİıŞş") list.Add(c);
        for (int c = 0x0400; c <= 0x04FF; c++) list.Add(c);
        foreach (char c in "–—‘’‚“”„•…‹›€№™−") list.Add(c);
        list.Sort();
        return [.. list];
    }
}
