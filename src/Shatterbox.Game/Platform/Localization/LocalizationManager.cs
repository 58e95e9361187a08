using System.Globalization;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Hosting;

namespace Shatterbox.Game.Platform.Localization;

/// <summary>The interface's languages: phrase tables by language name, the current language, and the
/// translation of a phrase by name. Switching the language raises <see cref="LanguageChanged"/>, on which
/// every <see cref="LocalizedText"/> shows its phrase anew, so all texts change at once. A phrase the
/// current language lacks is shown in English, and one English lacks too by its name; each such gap is
/// logged once per language. The tables ship as <c>localization/*.json</c> in the streaming assets
/// (see <see cref="PhraseTable"/>). Main thread only.</summary>
public static class LocalizationManager
{
    /// <summary>The language of every missing translation, and the one chosen at start.</summary>
    public const string FallbackLanguage = "English";

    /// <summary>The streaming-assets folder of the phrase tables.</summary>
    public const string Folder = "localization";

    private static readonly Dictionary<string, PhraseTable> tables = new(StringComparer.OrdinalIgnoreCase);
    private static readonly List<string> names = [];
    private static readonly HashSet<(string Language, string Phrase)> reported = [];
    private static readonly HashSet<(string Language, string Phrase)> misfits = [];
    private static PhraseTable? current;
    private static PhraseTable? fallback;

    /// <summary>Raised after the current language changed or the tables were replaced.</summary>
    public static event Action? LanguageChanged;

    /// <summary>The current language's name; "English" before anything was chosen.</summary>
    public static string CurrentLanguage => current?.Language ?? FallbackLanguage;

    /// <summary>The names of the loaded languages, in the order they were loaded.</summary>
    public static IReadOnlyList<string> Languages => names;

    /// <summary>Makes <paramref name="language"/> (a loaded table's name, any letter case) the language of
    /// every text. An unknown name changes nothing and logs a warning; false then.</summary>
    public static bool SetLanguage(string language)
    {
        FrameThread.Assert("LocalizationManager.SetLanguage");
        ArgumentNullException.ThrowIfNull(language);
        if (!tables.TryGetValue(language, out var table))
        {
            Log.Warning($"There are no texts in the language \"{language}\"; the interface stays in {CurrentLanguage}.");
            return false;
        }
        if (ReferenceEquals(table, current)) return true;
        current = table;
        LanguageChanged?.Invoke();
        return true;
    }

    /// <summary>The text of <paramref name="phrase"/> in the current language, else in English, else the
    /// phrase's own name.</summary>
    public static string GetTranslation(string phrase)
    {
        FrameThread.Assert("LocalizationManager.GetTranslation");
        ArgumentNullException.ThrowIfNull(phrase);
        if (current is not null && current.TryGet(phrase, out string text)) return text;
        string language = CurrentLanguage;
        if (fallback is not null && !ReferenceEquals(fallback, current) && fallback.TryGet(phrase, out text))
        {
            ReportOnce(language, phrase, $"The phrase \"{phrase}\" has no {language} text; the English one is shown.");
            return text;
        }
        ReportOnce(language, phrase, $"The phrase \"{phrase}\" has no text; its name is shown.");
        return phrase;
    }

    /// <summary><see cref="GetTranslation"/> with "{0}", "{1}", … replaced by <paramref name="arguments"/>
    /// (invariant culture). A text whose placeholders do not fit is logged once; the English text is used
    /// instead, or the unformatted text when that does not fit either.</summary>
    public static string Format(string phrase, params object?[] arguments)
    {
        string text = GetTranslation(phrase);
        if (TryFormat(text, arguments, out string result)) return result;
        if (misfits.Add((CurrentLanguage, phrase)))
            Log.Warning($"The {CurrentLanguage} text of the phrase \"{phrase}\" does not fit its {arguments.Length} values.");
        if (fallback is not null && fallback.TryGet(phrase, out string english) && TryFormat(english, arguments, out result)) return result;
        return text;
    }

    /// <summary>Replaces the tables. The current language stays when it is among them, else English is
    /// chosen; texts are told either way. Two tables of one language: the first counts, with a warning.</summary>
    public static void Use(IEnumerable<PhraseTable> phraseTables)
    {
        FrameThread.Assert("LocalizationManager.Use");
        ArgumentNullException.ThrowIfNull(phraseTables);
        string wanted = CurrentLanguage;
        tables.Clear();
        names.Clear();
        reported.Clear();
        misfits.Clear();
        foreach (var table in phraseTables)
        {
            if (!tables.TryAdd(table.Language, table))
            {
                Log.Warning($"The texts in {table.Language} are given twice; the first table is used.");
                continue;
            }
            names.Add(table.Language);
        }
        tables.TryGetValue(FallbackLanguage, out fallback);
        if (fallback is null && tables.Count > 0) Log.Warning($"There are no {FallbackLanguage} texts; missing phrases show their names.");
        current = tables.GetValueOrDefault(wanted) ?? fallback;
        LanguageChanged?.Invoke();
    }

    /// <summary>Loads the shipped tables: from the streaming-assets archive when it holds them, else from
    /// the streaming-assets folder. Unreadable tables are logged and left out. Answers how many loaded.</summary>
    public static int Load()
    {
        var archive = StreamingAssetsArchive.Default;
        if (File.Exists(archive.ArchivePath) && archive.List(Folder).Count > 0) return LoadFromArchive(archive);
        return LoadFromFolder(Path.Combine(Application.streamingAssetsPath, Folder));
    }

    /// <summary>Loads every <c>localization/*.json</c> of <paramref name="archive"/>, in name order.</summary>
    public static int LoadFromArchive(StreamingAssetsArchive archive)
    {
        ArgumentNullException.ThrowIfNull(archive);
        var files = new List<(string, byte[]?)>();
        foreach (string name in archive.List(Folder))
        {
            if (name.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) files.Add((name, archive.ReadAllBytes(name)));
        }
        return UseFiles(files, $"the archive {archive.ArchivePath}");
    }

    /// <summary>Loads every <c>*.json</c> file of <paramref name="folder"/>, in name order.</summary>
    public static int LoadFromFolder(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var files = new List<(string, byte[]?)>();
        try
        {
            var paths = Directory.GetFiles(folder, "*.json");
            Array.Sort(paths, StringComparer.Ordinal);
            foreach (string path in paths) files.Add((path, ReadOrNull(path)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The phrase tables in {folder} cannot be read: {e.Message}");
        }
        return UseFiles(files, folder);
    }

    internal static void Reset()
    {
        tables.Clear();
        names.Clear();
        reported.Clear();
        misfits.Clear();
        current = fallback = null;
        LanguageChanged = null;
    }

    private static int UseFiles(List<(string Name, byte[]? Bytes)> files, string where)
    {
        var loaded = new List<PhraseTable>();
        var problems = new List<string>();
        foreach (var (name, bytes) in files)
        {
            if (bytes is null) continue;
            try
            {
                loaded.Add(PhraseTable.Parse(bytes, name, problems));
            }
            catch (FormatException e)
            {
                Log.Error($"Phrase table skipped: {e.Message}");
            }
        }
        foreach (string problem in problems) Log.Warning(problem);
        if (loaded.Count == 0) Log.Error($"No phrase tables were found in {where}; texts show their phrase names.");
        Use(loaded);
        return loaded.Count;
    }

    private static byte[]? ReadOrNull(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The phrase table {path} cannot be read: {e.Message}");
            return null;
        }
    }

    private static bool TryFormat(string text, object?[] arguments, out string result)
    {
        try
        {
            result = string.Format(CultureInfo.InvariantCulture, text, arguments);
            return true;
        }
        catch (FormatException)
        {
            result = text;
            return false;
        }
    }

    private static void ReportOnce(string language, string phrase, string message)
    {
        if (reported.Add((language, phrase))) Log.Warning(message);
    }
}
