/*
 * Covers the static Preferences facade, which forwards reads and writes to one current
 * PreferenceStore. That store is shared by the whole process, so a test must open or install one
 * before using keys, and Dispose closes it again before the temporary folder goes.
 */
using Xunit;
using Shatterbox.Engine.Storage;

namespace Shatterbox.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "shatterbox-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Closing comes first so that the database file is released before deletion and no store
        // leaks into the next test; closing twice is harmless, as the test without a store does.
        Preferences.Close();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void FacadeWritesReachTheFileAcrossCloseAndOpen()
    {
        string path = Path.Combine(folder, "preferences.db");
        Preferences.Open(path);
        Preferences.SetInt("event2Unlocked", 1);
        Preferences.SetFloat("volume", -12.5f);
        Preferences.SetString("language", "tr");
        Preferences.Close();
        Assert.Null(Preferences.Current);

        Preferences.Open(path);
        Assert.True(Preferences.HasKey("event2Unlocked"));
        Assert.Equal(1, Preferences.GetInt("event2Unlocked"));
        Assert.Equal(-12.5f, Preferences.GetFloat("volume"));
        Assert.Equal("tr", Preferences.GetString("language"));
        Preferences.DeleteKey("language");
        Assert.Equal("en", Preferences.GetString("language", "en"));
    }

    [Fact]
    public void UsingTheFacadeWithoutAStoreThrows()
    {
        Preferences.Close();
        var e = Assert.Throws<InvalidOperationException>(() => Preferences.GetInt("score"));
        Assert.Contains("Preferences.Open", e.Message);
    }

    [Fact]
    public void UseReplacesAndClosesThePreviousStore()
    {
        string path = Path.Combine(folder, "preferences.db");
        Preferences.Open(path);
        var first = Preferences.Current!;
        Preferences.Use(PreferenceStore.InMemory());
        // The replaced store was opened on a file, so losing IsPersistent shows that Use closed it
        // rather than merely dropping the reference.
        Assert.False(first.IsPersistent);
        Preferences.SetInt("x", 1);
        Assert.Equal(1, Preferences.GetInt("x"));
    }
}
