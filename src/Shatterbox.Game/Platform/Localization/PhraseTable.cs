using System.Text.Json;

namespace Shatterbox.Game.Platform.Localization;

/// <summary>The interface texts of one language: phrase name → text. Read from a JSON file of the form
/// <c>{ "language": "Russian", "phrases": { "ads1": "…", … } }</c> in UTF-8, with or without a byte-order
/// mark (comments and trailing commas allowed).
/// Immutable once read.</summary>
public sealed class PhraseTable
{
    private static readonly JsonDocumentOptions jsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Dictionary<string, string> phrases;

    public PhraseTable(string language, IReadOnlyDictionary<string, string> phrases)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(language);
        ArgumentNullException.ThrowIfNull(phrases);
        Language = language;
        this.phrases = new Dictionary<string, string>(phrases, StringComparer.Ordinal);
    }

    /// <summary>The language's name, by which it is chosen ("English", "Russian", "Turkish").</summary>
    public string Language { get; }

    public IReadOnlyDictionary<string, string> Phrases => phrases;

    public bool TryGet(string phrase, out string text) => phrases.TryGetValue(phrase, out text!);

    /// <summary>Reads a table. <paramref name="problems"/> receives what was skipped (an entry whose text is
    /// not a string, a phrase given twice: the later one counts).</summary>
    /// <exception cref="FormatException">The text is not JSON of the form above; the message says why,
    /// naming <paramref name="source"/>.</exception>
    public static PhraseTable Parse(ReadOnlyMemory<byte> json, string source, List<string>? problems = null)
    {
        // Editors on Windows often save UTF-8 with a byte-order mark, which the JSON reader refuses.
        if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, jsonOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source} is not valid JSON: {e.Message}", e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{source} must hold a JSON object.");
            if (!root.TryGetProperty("language", out var language) || language.ValueKind != JsonValueKind.String
                || string.IsNullOrWhiteSpace(language.GetString()))
                throw new FormatException($"{source} names no language (a \"language\" text).");
            if (!root.TryGetProperty("phrases", out var list) || list.ValueKind != JsonValueKind.Object)
                throw new FormatException($"{source} has no \"phrases\" object.");
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var entry in list.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.String)
                {
                    problems?.Add($"{source}: the phrase \"{entry.Name}\" is not a text and is left out.");
                    continue;
                }
                if (texts.ContainsKey(entry.Name)) problems?.Add($"{source}: the phrase \"{entry.Name}\" is given twice; the later text is used.");
                texts[entry.Name] = entry.Value.GetString()!;
            }
            return new PhraseTable(language.GetString()!.Trim(), texts);
        }
    }
}
