/*
 * Checks how phrases are looked up, formatted and shown in the current language, and how phrase
 * tables are loaded. Small tables made in memory and passed to Use cover fallback, language
 * switching and live labels; the shipped folder, a temporary folder and a zip archive cover
 * loading. The manager and the log are static and shared, so the constructor resets both before
 * each test and Dispose resets the manager after it. Many tests count log entries, because a
 * missing phrase must be reported once and not on every lookup.
 */
using System.Reflection;
using System.Text;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Platform.Localization;
using Xunit;

namespace Shatterbox.Game.Tests.Platform.Localization;

public sealed class LocalizationManagerTests : IDisposable
{
    public LocalizationManagerTests()
    {
        // Resets before clearing the log, so that the entry counts in the tests start from zero
        // whatever ran earlier.
        LocalizationManager.Reset();
        Log.Clear();
    }

    public void Dispose() => LocalizationManager.Reset();

    private static string ShippedFolder => Path.Combine(Application.streamingAssetsPath, LocalizationManager.Folder);

    /// <summary>
    /// ToDictionary throws on a repeated phrase, so a table with duplicates can only be tested
    /// through JSON.
    /// </summary>
    private static PhraseTable Table(string language, params (string Phrase, string Text)[] phrases) =>
        new(language, phrases.ToDictionary(p => p.Phrase, p => p.Text));

    [Fact]
    public void APhraseTheLanguageLacksIsShownInEnglishAndLoggedOnce()
    {
        LocalizationManager.Use([Table("English", ("ads1", "Watch"), ("ads2", "Later")), Table("Russian", ("ads1", "Смотреть"))]);
        LocalizationManager.SetLanguage("Russian");

        Assert.Equal("Смотреть", LocalizationManager.GetTranslation("ads1"));
        Assert.Equal("Later", LocalizationManager.GetTranslation("ads2"));
        // Asks for the same missing phrase again: the single log entry below shows that the repeat
        // stays silent.
        Assert.Equal("Later", LocalizationManager.GetTranslation("ads2"));

        var line = Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("\"ads2\"", line.Message);
        Assert.Contains("Russian", line.Message);
    }

    [Fact]
    public void APhraseNoTableHasShowsItsNameAndIsLoggedOncePerLanguage()
    {
        LocalizationManager.Use([Table("English", ("a", "A")), Table("Turkish", ("a", "Â"))]);

        // Use without SetLanguage leaves English current. The first two lookups log one line for
        // English and the third logs one for Turkish, which makes the two entries below.
        Assert.Equal("nowhere", LocalizationManager.GetTranslation("nowhere"));
        Assert.Equal("nowhere", LocalizationManager.GetTranslation("nowhere"));
        LocalizationManager.SetLanguage("Turkish");
        Assert.Equal("nowhere", LocalizationManager.GetTranslation("nowhere"));

        Assert.Equal(2, Log.Entries.Count);
        Assert.All(Log.Entries, e => Assert.Contains("\"nowhere\"", e.Message));
    }

    [Fact]
    public void SwitchingTheLanguageChangesEveryLiveTextAtOnce()
    {
        using var host = new HeadlessHost();
        LocalizationManager.Use([Table("English", ("shop_buy", "Buy"), ("back", "Back")), Table("Russian", ("shop_buy", "Купить"), ("back", "Назад"))]);
        var buy = Label("shop_buy");
        var back = Label("back");
        var hidden = Label("shop_buy");
        // A label that is hidden during the switch keeps its old text and catches up when it
        // becomes active again.
        hidden.gameObject.SetActive(false);
        Assert.Equal("Buy", buy.text);
        Assert.Equal("Back", back.text);

        // No frame runs between the switch and the checks, so active labels must change within the
        // call itself.
        Assert.True(LocalizationManager.SetLanguage("Russian"));

        Assert.Equal("Russian", LocalizationManager.CurrentLanguage);
        Assert.Equal("Купить", buy.text);
        Assert.Equal("Назад", back.text);
        Assert.Equal("Buy", hidden.text);
        hidden.gameObject.SetActive(true);
        Assert.Equal("Купить", hidden.text);
    }

    [Fact]
    public void ARemovedTextNoLongerFollowsTheLanguage()
    {
        using var host = new HeadlessHost();
        LocalizationManager.Use([Table("English", ("back", "Back")), Table("Russian", ("back", "Назад"))]);
        var back = Label("back");
        Engine.Scene.SceneObject.Destroy(back.gameObject);
        // The step completes the removal before the language changes. The test still holds the
        // Text and can read that it kept its last words.
        host.Step();

        LocalizationManager.SetLanguage("Russian");

        Assert.Equal("Back", back.text);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void AnUnknownLanguageChangesNothing()
    {
        int changes = 0;
        LocalizationManager.Use([Table("English", ("a", "A")), Table("Russian", ("a", "А"))]);
        // Names match without regard to case, and CurrentLanguage then gives the table's own
        // spelling. The handler is added only after this switch, so it would count just a change
        // caused by the unknown language.
        LocalizationManager.SetLanguage("russian");
        LocalizationManager.LanguageChanged += () => changes++;

        Assert.False(LocalizationManager.SetLanguage("Japanese"));

        Assert.Equal("Russian", LocalizationManager.CurrentLanguage);
        Assert.Equal(0, changes);
        Assert.Equal(LogLevel.Warning, Assert.Single(Log.Entries).Level);
    }

    [Fact]
    public void PlaceholdersAreFilledAndATextThatDoesNotFitFallsBackToEnglish()
    {
        using var host = new HeadlessHost();
        // The Russian text asks for argument 1, the second one, while only argument 0 is given. It
        // cannot be filled, so the English text is used with the same arguments.
        LocalizationManager.Use([Table("English", ("level_n", "Level {0}")), Table("Russian", ("level_n", "Уровень {1}"))]);
        var label = Label("level_n");
        label.GetComponent<LocalizedText>()!.SetArguments("3");
        Assert.Equal("Level 3", label.text);

        LocalizationManager.SetLanguage("Russian");
        // Formats the same unfit text a second time just for the log: the refresh of the label and
        // this call together may leave only one warning.
        LocalizationManager.Format("level_n", "4");

        Assert.Equal("Level 3", label.text);
        Assert.Equal(LogLevel.Warning, Assert.Single(Log.Entries).Level);
    }

    [Fact]
    public void ReplacingTheTablesKeepsTheChosenLanguageWhenItIsStillThere()
    {
        LocalizationManager.Use([Table("English", ("a", "A")), Table("Turkish", ("a", "Ç"))]);
        LocalizationManager.SetLanguage("Turkish");

        LocalizationManager.Use([Table("English", ("a", "A2")), Table("Turkish", ("a", "Ş"))]);
        Assert.Equal("Ş", LocalizationManager.GetTranslation("a"));

        // Turkish is gone from the new tables, so the manager goes back to English and must use
        // the new text, not one kept from earlier tables.
        LocalizationManager.Use([Table("English", ("a", "A3"))]);
        Assert.Equal("English", LocalizationManager.CurrentLanguage);
        Assert.Equal("A3", LocalizationManager.GetTranslation("a"));
    }

    [Fact]
    public void TheShippedTablesHaveEveryPhraseInEveryLanguage()
    {
        Assert.Equal(3, LocalizationManager.LoadFromFolder(ShippedFolder));
        Assert.Equal(["English", "Russian", "Turkish"], LocalizationManager.Languages.Order());
        Assert.Empty(Log.Entries);

        // Reads the phrase names from the constants of Phrases, so a new constant is covered
        // without a change here. GetRawConstantValue works only on constants, so another kind of
        // public static field would make the test throw. The two checks for known names guard
        // against an empty set, with which the loop would pass without testing anything.
        var names = typeof(Phrases).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetRawConstantValue()!).ToHashSet();
        Assert.Contains("ads1", names);
        Assert.Contains("ads2", names);
        foreach (string language in LocalizationManager.Languages)
        {
            LocalizationManager.SetLanguage(language);
            // A phrase found in no table comes back as its own name, which is how a gap shows
            // here. A text identical to its phrase name would therefore fail too.
            foreach (string phrase in names) Assert.False(LocalizationManager.GetTranslation(phrase) == phrase, $"{language} lacks \"{phrase}\"");
        }
        // Catches what the loop cannot: a phrase missing only in Russian or Turkish comes back in
        // English, not as its name, but leaves a warning.
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void EveryShippedTextDrawsWithTheGlyphsTheFontsLoad()
    {
        var glyphs = Font.Codepoints.ToHashSet();
        foreach (string file in Directory.GetFiles(ShippedFolder, "*.json"))
        {
            var table = PhraseTable.Parse(File.ReadAllBytes(file), file);
            foreach (var (phrase, text) in table.Phrases)
            {
                // Runes join surrogate pairs into one code point, the unit in which the font lists
                // its glyphs.
                foreach (var rune in text.EnumerateRunes())
                    Assert.True(glyphs.Contains(rune.Value), $"{table.Language} \"{phrase}\": U+{rune.Value:X4} '{rune}' is not loaded");
            }
        }
        // Turkish and Russian letters are required even when no shipped text uses them at the
        // moment.
        foreach (char letter in "ğşıİöüçĞŞÖÜÇёЁйЙъЪ") Assert.Contains((int)letter, glyphs);
    }

    [Fact]
    public void AnUnreadableTableIsLoggedAndTheOthersStillLoadByteOrderMarkOrNot()
    {
        // A new GUID in the name keeps parallel or aborted runs from sharing files.
        string folder = Path.Combine(Path.GetTempPath(), "shatterbox-phrases-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Encoding.UTF8 writes a byte-order mark first, as many editors do.
            File.WriteAllText(Path.Combine(folder, "en.json"), "{ \"language\": \"English\", \"phrases\": { \"a\": \"A\", \"b\": \"B\", } // trailing comma, comment\n}", Encoding.UTF8);
            // The JSON breaks off before its closing braces, so the whole table is refused with an
            // error.
            File.WriteAllText(Path.Combine(folder, "ru.json"), "{ \"language\": \"Russian\", \"phrases\": { \"a\": \"А\" ", Encoding.UTF8);
            // Two flaws that cost only a warning each: a number in place of a text, which is
            // dropped, and a repeated phrase, of which the last text wins.
            File.WriteAllText(Path.Combine(folder, "tr.json"), """{ "language": "Turkish", "phrases": { "a": 5, "b": "Bé", "b": "Bü" } }""", Encoding.UTF8);
            // Valid JSON, but without a language name the table cannot be filed under anything, so
            // it is refused like the broken one.
            File.WriteAllText(Path.Combine(folder, "xx.json"), """{ "phrases": {} }""", Encoding.UTF8);

            Assert.Equal(2, LocalizationManager.LoadFromFolder(folder));

            Assert.Equal(["English", "Turkish"], LocalizationManager.Languages);
            var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
            Assert.Equal(2, errors.Length);
            Assert.Contains(errors, m => m.Contains("ru.json"));
            Assert.Contains(errors, m => m.Contains("xx.json"));
            Assert.Equal(2, Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("tr.json")));
            LocalizationManager.SetLanguage("Turkish");
            Assert.Equal("Bü", LocalizationManager.GetTranslation("b"));
            // The number was dropped, so this phrase is missing in Turkish and comes from the
            // English table.
            Assert.Equal("A", LocalizationManager.GetTranslation("a"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheTablesLoadFromTheStreamingAssetsArchive()
    {
        string zip = Path.Combine(Path.GetTempPath(), $"shatterbox-assets-{Guid.NewGuid():N}.zip");
        try
        {
            // The archive has to be disposed before it is read, because a zip's directory of
            // entries is written on closing. The tower entry lies outside the localization folder
            // and must be passed over without a log line.
            using (var archive = System.IO.Compression.ZipFile.Open(zip, System.IO.Compression.ZipArchiveMode.Create))
            {
                foreach (string file in Directory.GetFiles(ShippedFolder, "*.json"))
                    System.IO.Compression.ZipFileExtensions.CreateEntryFromFile(archive, file, LocalizationManager.Folder + "/" + Path.GetFileName(file));
                archive.CreateEntry("buildings/tower.vox");
            }

            Assert.Equal(3, LocalizationManager.LoadFromArchive(new Engine.Assets.StreamingAssetsArchive(zip)));

            Assert.True(LocalizationManager.SetLanguage("Turkish"));
            Assert.Equal("Mağaza", LocalizationManager.GetTranslation(Phrases.MenuShop));
            Assert.Empty(Log.Entries);
        }
        finally
        {
            File.Delete(zip);
        }
    }

    [Fact]
    public void WithoutTablesEveryPhraseShowsItsName()
    {
        // A missing folder gives 0 tables and an error in the log, not an exception. Lookups still
        // work and return the phrase names.
        Assert.Equal(0, LocalizationManager.LoadFromFolder(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid().ToString("N"))));

        Assert.Equal("ads1", LocalizationManager.GetTranslation("ads1"));
        Assert.Equal("English", LocalizationManager.CurrentLanguage);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Makes a label whose text is set within SetPhrase, so callers can read it without running a
    /// frame. The tables have to be in use first, or the label shows the phrase name.
    /// </summary>
    private static Text Label(string phrase)
    {
        var go = new Engine.Scene.GameObject("Label " + phrase);
        var text = go.AddComponent<Text>();
        go.AddComponent<LocalizedText>().SetPhrase(phrase);
        return text;
    }
}
