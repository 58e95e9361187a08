/*
 * Checks SdkPreferences against a real SQLite file: which writes reach the disk at once, which
 * wait for Save or Dispose, and how stored values read back. Tests look at the file through a
 * second store opened on the same path, because the writing instance also answers from its unsaved
 * values. The engine's preferences can live in the same file under another table, and one test
 * holds the two apart.
 */
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Storage;
using Shatterbox.Game.Platform.Publishing;
using Xunit;

namespace Shatterbox.Game.Tests.Platform.Publishing;

public sealed class SdkPreferencesTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance keeps runs apart. Nothing here creates the folder, so
    /// opening a store has to do it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "shatterbox-sdk-prefs-" + Guid.NewGuid().ToString("N"));

    public SdkPreferencesTests() => Log.Clear();

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private string DbPath => Path.Combine(folder, "preferences.db");

    [Fact]
    public void IntegersAndFlagsComeBackAfterReopening()
    {
        using (var prefs = SdkPreferences.Open(DbPath))
        {
            prefs.SetInt("score", 5011, writeThrough: true);
            prefs.SetInt("item_purchased_2", 1, writeThrough: true);
            prefs.SetBool("sound", false, writeThrough: true);
            // Left unsaved on purpose: it gets to the file when the using block disposes the
            // store. The lowest int also checks that the sign and the full range survive.
            prefs.SetInt("min", int.MinValue, writeThrough: false);
        }

        using var reopened = SdkPreferences.Open(DbPath);
        Assert.Equal(5011, reopened.GetInt("score", -1));
        Assert.True(reopened.HasKey("item_purchased_2"));
        Assert.False(reopened.HasKey("item_purchased_3"));
        Assert.True(reopened.HasKey("sound"));
        Assert.False(reopened.GetBool("sound", true));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(7, reopened.GetInt("absent", 7));
        Assert.True(reopened.GetBool("absent", true));
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void AWriteThroughReachesTheFileAtOnceAndAnotherWriteOnlyAtSave()
    {
        using var prefs = SdkPreferences.Open(DbPath);
        prefs.SetInt("score", 10, writeThrough: true);
        prefs.SetInt("later", 3, writeThrough: false);
        prefs.SetBool("sound", true, writeThrough: false);

        // What a crash now would leave: only the write-through.
        using (var onDisk = PreferenceStore.Open(DbPath, SdkPreferences.TableName))
        {
            Assert.Equal(10, onDisk.GetInt("score"));
            Assert.False(onDisk.HasKey("later"));
            Assert.False(onDisk.HasKey("sound"));
        }
        Assert.Equal(3, prefs.GetInt("later"));
        Assert.True(prefs.GetBool("sound"));
        Assert.True(prefs.HasKey("later"));
        // "later" and "sound" are waiting; "score" was written through and does not count.
        Assert.Equal(2, prefs.UnsavedCount);

        prefs.Save();

        Assert.Equal(0, prefs.UnsavedCount);
        using var saved = PreferenceStore.Open(DbPath, SdkPreferences.TableName);
        Assert.Equal(3, saved.GetInt("later"));
        // A flag is kept as an integer, so true reads back as 1 through the integer getter.
        Assert.Equal(1, saved.GetInt("sound"));
    }

    [Fact]
    public void AWriteThroughAfterAnUnsavedWriteReplacesIt()
    {
        using var prefs = SdkPreferences.Open(DbPath);
        prefs.SetInt("score", 4, writeThrough: false);
        // The write-through also has to discard the waiting 4. If it stayed queued, the save on
        // Dispose would put 4 back over the 5.
        prefs.SetInt("score", 5, writeThrough: true);
        // Closing here brings out any leftover unsaved value before the file is read. The using
        // declaration disposes the store a second time at the end of the test, which must do no
        // harm.
        prefs.Dispose();

        using var onDisk = PreferenceStore.Open(DbPath, SdkPreferences.TableName);
        Assert.Equal(5, onDisk.GetInt("score"));
    }

    [Fact]
    public void ClosingSavesWhatWasWrittenWithoutWriteThrough()
    {
        var prefs = SdkPreferences.Open(DbPath);
        prefs.SetInt("score", 77, writeThrough: false);
        prefs.Dispose();

        Assert.Throws<ObjectDisposedException>(() => prefs.GetInt("score"));
        using var reopened = SdkPreferences.Open(DbPath);
        Assert.Equal(77, reopened.GetInt("score"));
    }

    [Fact]
    public void TheEnginesPreferencesInTheSameFileAreNotTouched()
    {
        // Opened without a table name, the store uses the engine's own table, so the same key can
        // hold 1 there and 2 in the SDK's table.
        using (var engine = PreferenceStore.Open(DbPath)) engine.SetInt("score", 1);
        using (var prefs = SdkPreferences.Open(DbPath))
        {
            Assert.False(prefs.HasKey("score"));
            prefs.SetInt("score", 2, writeThrough: true);
        }

        using var engineAgain = PreferenceStore.Open(DbPath);
        Assert.Equal(1, engineAgain.GetInt("score"));
    }

    [Fact]
    public void AStoredIntegerBeyondTheIntRangeReadsAsItsEdge()
    {
        // Creates the table and the row that the UPDATE below needs; an UPDATE without a matching
        // row would change nothing.
        using (var raw = PreferenceStore.Open(DbPath, SdkPreferences.TableName)) raw.SetInt("score", 1);
        // With pooling off, disposing the connection really closes the file, which could otherwise
        // stay open and block deleting the folder.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = $"UPDATE {SdkPreferences.TableName} SET value = 9000000000000 WHERE key = 'score'";
            command.ExecuteNonQuery();
        }

        using var prefs = SdkPreferences.Open(DbPath);
        // 9000000000000 is far above 2147483647, so it reads as int.MaxValue and not as the value
        // left after dropping the high bits. As a flag, the same nonzero number is true.
        Assert.Equal(int.MaxValue, prefs.GetInt("score"));
        Assert.True(prefs.GetBool("score"));
    }
}
