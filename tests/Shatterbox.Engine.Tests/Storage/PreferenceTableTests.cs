/*
 * Exercises PreferenceStore when a caller names its own table: two stores in one database file, a
 * file that already holds the default table, a foreign database, a read-only folder and refused
 * names. The tests open stores on DbPath, in a folder unique to the test instance, and check both
 * the values and what reached the static Log. Execute and Scalar prepare or inspect the file with
 * raw SQL, bypassing the store. Stores are disposed before the file is reopened, so later reads
 * come from disk.
 */
using Microsoft.Data.Sqlite;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Storage;
using Xunit;

namespace Shatterbox.Engine.Tests.Storage;

public sealed class PreferenceTableTests : IDisposable
{
    private const string Table = "publishing_preferences";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "shatterbox-tables-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Log is static and outlives a test, so it is emptied here; entries left by earlier tests
    /// would otherwise upset the counts asserted below.
    /// </summary>
    public PreferenceTableTests() => Log.Clear();

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private string DbPath => Path.Combine(folder, "preferences.db");

    [Fact]
    public void TwoStoresInOneFileKeepTheirOwnValuesUnderTheSameKeys()
    {
        using (var engine = PreferenceStore.Open(DbPath))
        using (var publishing = PreferenceStore.Open(DbPath, Table))
        {
            Assert.True(engine.IsPersistent);
            Assert.True(publishing.IsPersistent);
            engine.SetInt("score", 1);
            publishing.SetInt("score", 2);
            publishing.SetString("only-here", "x");
            // Clearing the first store comes after both have written, so the second store's
            // surviving score shows that DeleteAll reaches only its own table.
            engine.DeleteAll();
            engine.SetInt("event1Unlocked", 1);
        }

        using var engineAgain = PreferenceStore.Open(DbPath);
        using var publishingAgain = PreferenceStore.Open(DbPath, Table);
        Assert.False(engineAgain.HasKey("score"));
        Assert.Equal(1, engineAgain.GetInt("event1Unlocked"));
        Assert.False(publishingAgain.HasKey("event1Unlocked"));
        Assert.Equal(2, publishingAgain.GetInt("score"));
        Assert.Equal("x", publishingAgain.GetString("only-here"));
        Assert.Equal(Table, publishingAgain.Table);
        Assert.Equal(PreferenceStore.DefaultTable, engineAgain.Table);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void ATableAddedToAFileAnEarlierVersionWroteKeepsTheEnginesValues()
    {
        Directory.CreateDirectory(folder);
        // Builds a file holding only the default table, without setting an application_id; the
        // check further down finds the id present once a second store has opened the file.
        Execute("PRAGMA journal_mode = WAL; CREATE TABLE preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value); "
            + "INSERT INTO preferences VALUES ('event1Unlocked', 1, 1)");

        using (var publishing = PreferenceStore.Open(DbPath, Table))
        {
            Assert.True(publishing.IsPersistent);
            Assert.False(publishing.HasKey("event1Unlocked"));
            publishing.SetInt("score", 9);
        }

        Assert.Equal(PreferenceStore.ApplicationId, Scalar("PRAGMA application_id"));
        using var engine = PreferenceStore.Open(DbPath);
        Assert.True(engine.IsPersistent);
        Assert.Equal(1, engine.GetInt("event1Unlocked"));
        Assert.False(engine.HasKey("score"));
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void AnotherProgramsDatabaseIsLeftAsItIsByASecondStoreToo()
    {
        Directory.CreateDirectory(folder);
        // Here the named table exists, but there is no default table and no application_id. The
        // store then starts empty, keeps score 6 off the disk and logs one warning.
        Execute($"CREATE TABLE {Table} (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value); INSERT INTO {Table} VALUES ('score', 1, 5)");
        byte[] before = File.ReadAllBytes(DbPath);

        using (var publishing = PreferenceStore.Open(DbPath, Table))
        {
            Assert.False(publishing.IsPersistent);
            Assert.False(publishing.HasKey("score"));
            publishing.SetInt("score", 6);
        }

        Assert.Equal(before, File.ReadAllBytes(DbPath));
        Assert.Equal(LogLevel.Warning, Assert.Single(Log.Entries).Level);
    }

    [Fact]
    public void AReadOnlyFolderStillGivesTheSecondStoresValues()
    {
        if (!OperatingSystem.IsLinux()) return;
        using (var publishing = PreferenceStore.Open(DbPath, Table)) publishing.SetInt("score", 1234);
        var mode = File.GetUnixFileMode(folder);
        try
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            using var enforced = new FilePermissionsEnforced();
            // Checks that the permission bits really bind this process; a user such as root can
            // ignore them, and the asserts below would then fail for an unrelated reason.
            Assert.Throws<UnauthorizedAccessException>(() => File.Create(Path.Combine(folder, "probe")).Dispose());

            using var publishing = PreferenceStore.Open(DbPath, Table);
            Assert.False(publishing.IsPersistent);
            Assert.Equal(1234, publishing.GetInt("score"));
        }
        finally
        {
            // Both using variables are disposed at the end of the try block, before write access
            // returns; without that access Dispose could not delete the folder.
            File.SetUnixFileMode(folder, mode);
        }
        Assert.Equal(LogLevel.Warning, Assert.Single(Log.Entries).Level);
    }

    /// <summary>
    /// Lower-case letters and underscores are accepted, as Table shows; these cases fail on a
    /// capital, a leading digit, a name reserved by SQLite, quoting, a space or sheer length.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Preferences")]
    [InlineData("1table")]
    [InlineData("sqlite_master")]
    [InlineData("prefs\"; DROP TABLE preferences; --")]
    [InlineData("with space")]
    [InlineData("a234567890123456789012345678901234567890123456789012345678901234")]
    public void ATableNameOutsideTheFixedAlphabetIsRefused(string table)
    {
        var e = Assert.Throws<ArgumentException>(() => PreferenceStore.Open(DbPath, table));
        Assert.Equal("table", e.ParamName);
        Assert.False(Directory.Exists(folder));
    }

    private void Execute(string sql)
    {
        // Pooling is off so that disposing the connection releases the file, which a test then
        // reads byte for byte or deletes.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private long Scalar(string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar());
    }
}
