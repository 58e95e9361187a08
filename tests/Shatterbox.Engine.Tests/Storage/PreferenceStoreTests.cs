/*
 * Exercises PreferenceStore against real SQLite files: values that survive reopening, files it
 * must not touch, and the fallback to memory when a file cannot be used. Each test works in a
 * temporary folder of its own, and checks of persistence open the path a second time instead of
 * trusting the store that wrote it. Separate plain connections, through Execute and Scalar,
 * prepare or inspect the file as another program would. IsPersistent tells whether writes reach
 * the file, and the static Log is checked for how often the user is told when they do not.
 */
using Xunit;
using Microsoft.Data.Sqlite;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Storage;

namespace Shatterbox.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets a fresh folder and cases
    /// cannot see each other's database.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "shatterbox-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The log is static and several tests count its entries exactly, so leftovers would break
    /// them.
    /// </summary>
    public PreferenceStoreTests() => Log.Clear();

    public void Dispose()
    {
        // Some tests do not create the folder at all, and deleting a missing one would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The nested level does not exist at first, so Open has to create it. Tests that write the
    /// file themselves must create it beforehand, and one puts a file in its place to make that
    /// fail.
    /// </summary>
    private string DbPath => Path.Combine(folder, "nested", "preferences.db");

    [Fact]
    public void BundledSqliteLibraryLoads()
    {
        // An in-memory database needs no file, so a failure here points to the native library and
        // not to paths or permissions.
        using var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT sqlite_version()";
        var version = (string)command.ExecuteScalar()!;
        Assert.StartsWith("3.", version);
    }

    [Fact]
    public void ReopenedStoreFindsEveryWrittenValue()
    {
        // The block disposes the store before the reopening, so the values read below must come
        // from the file.
        using (var store = PreferenceStore.Open(DbPath))
        {
            Assert.True(store.IsPersistent);
            store.SetInt("score", 41);
            store.SetInt("score", 42);
            store.SetInt("min", int.MinValue);
            store.SetFloat("volume", 0.35f);
            // SQLite turns NaN into NULL when it stores it, so the store must read that NULL back
            // as NaN.
            store.SetFloat("nan", float.NaN);
            store.SetString("name", "Ünïcode ✓");
            store.SetString("empty", "");
            store.SetInt("gone", 7);
            store.DeleteKey("gone");
            store.SetString("retyped", "text");
            // A key holds one value of one kind: the integer replaces the text, so asking for a
            // string later answers the default.
            store.SetInt("retyped", 5);
        }
        Assert.True(File.Exists(DbPath));

        using var reopened = PreferenceStore.Open(DbPath);
        Assert.True(reopened.IsPersistent);
        Assert.Equal(42, reopened.GetInt("score"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(0.35f, reopened.GetFloat("volume"));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal("Ünïcode ✓", reopened.GetString("name"));
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal(5, reopened.GetInt("retyped"));
        Assert.Equal("d", reopened.GetString("retyped", "d"));
        // Ordinary use, including creating the file, must log nothing.
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void DeleteAllIsPersisted()
    {
        using (var store = PreferenceStore.Open(DbPath))
        {
            store.SetInt("a", 1);
            store.SetString("b", "x");
            // Followed by a write, to show that clearing leaves the store usable and that the
            // later value is not wiped with the rest.
            store.DeleteAll();
            Assert.False(store.HasKey("a"));
            store.SetInt("after", 3);
        }
        using var reopened = PreferenceStore.Open(DbPath);
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));
        Assert.Equal(3, reopened.GetInt("after"));
    }

    [Fact]
    public void MissingKeysAndOtherKindsAnswerTheDefault()
    {
        using var store = PreferenceStore.Open(DbPath);
        Assert.False(store.HasKey("missing"));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(9, store.GetInt("missing", 9));
        Assert.Equal(0f, store.GetFloat("missing"));
        Assert.Equal(1.5f, store.GetFloat("missing", 1.5f));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal("none", store.GetString("missing", "none"));

        store.SetFloat("f", 2.5f);
        // Kinds are not converted into each other: 2.5 does not read as 2 but gives the caller's
        // default of -1. The same holds for a stored integer read as a float.
        Assert.Equal(-1, store.GetInt("f", -1));
        Assert.Equal("s", store.GetString("f", "s"));
        store.SetInt("i", 3);
        Assert.Equal(0.5f, store.GetFloat("i", 0.5f));
    }

    [Fact]
    public void WritesAreCommittedWithoutSaveOrClose()
    {
        using var store = PreferenceStore.Open(DbPath);
        store.SetInt("event1Unlocked", 1);

        // A second reader sees the value while the writer is still open: it was committed.
        using var other = PreferenceStore.Open(DbPath);
        Assert.Equal(1, other.GetInt("event1Unlocked"));
    }

    [Fact]
    public void StoreUsesWriteAheadLogging()
    {
        // Write-ahead logging is recorded in the database file, so a connection opened after the
        // store has closed still reports it.
        PreferenceStore.Open(DbPath).Dispose();
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", (string)command.ExecuteScalar()!);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GarbageFileIsReportedAndLeftByteForByte(bool looksLikeSqlite)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        var garbage = new byte[4096];
        // A fixed seed gives the same bytes in each run, so a failure can be repeated.
        new System.Random(5).NextBytes(garbage);
        // A valid header over a damaged body must not be "repaired" either.
        if (looksLikeSqlite) "SQLite format 3\0"u8.CopyTo(garbage);
        File.WriteAllBytes(DbPath, garbage);

        using (var store = PreferenceStore.Open(DbPath))
        {
            Assert.False(store.IsPersistent);
            Assert.False(store.HasKey("score"));
            // Two writes and a Save on a store without a file: they must work in memory, and
            // together lead to one warning, not one each.
            store.SetInt("score", 10);
            store.SetInt("score", 11);
            Assert.Equal(11, store.GetInt("score"));
            store.Save();
        }

        Assert.Equal(garbage, File.ReadAllBytes(DbPath));
        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        // The unreadable file gives one error that names it; the separate warning tells that
        // values will not be kept.
        Assert.Single(errors);
        Assert.Contains(DbPath, errors[0].Message);
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("will not be saved"));
    }

    [Fact]
    public void FolderThatCannotBeCreatedFallsBackToMemory()
    {
        Directory.CreateDirectory(folder);
        string blocker = Path.Combine(folder, "nested");
        // A file with the folder's name makes creating the folder fail on every platform, without
        // touching permissions.
        File.WriteAllText(blocker, "a file where the folder should be");

        using var store = PreferenceStore.Open(DbPath);
        Assert.False(store.IsPersistent);
        store.SetString("name", "kept in memory");
        Assert.Equal("kept in memory", store.GetString("name"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(DbPath));
        Assert.Equal("a file where the folder should be", File.ReadAllText(blocker));
    }

    [Fact]
    public void WriteBlockedByAnotherLockDetachesAndKeepsValuesInMemory()
    {
        // The timeout is static and shared by all stores, so it is put back in the finally block.
        // One second keeps the blocked write from holding up the test run.
        int oldTimeout = PreferenceStore.BusyTimeoutSeconds;
        PreferenceStore.BusyTimeoutSeconds = 1;
        try
        {
            using var store = PreferenceStore.Open(DbPath);
            store.SetInt("saved", 1);
            using (var locker = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
            {
                locker.Open();
                using var begin = locker.CreateCommand();
                // The transaction stays open until the connection is disposed at the end of the
                // block, which rolls it back. In write-ahead mode it keeps out other writers while
                // it lasts.
                begin.CommandText = "BEGIN EXCLUSIVE";
                begin.ExecuteNonQuery();

                // Waits out the busy timeout, fails, and switches the store to memory. The value
                // must not be lost for the running program, so it can be read below although it
                // was not stored.
                store.SetInt("blocked", 2);
                Assert.False(store.IsPersistent);
                // Comes after the switch, so it goes to memory as well, without a second error in
                // the log.
                store.SetInt("later", 3);
                Assert.Equal(2, store.GetInt("blocked"));
                Assert.Equal(3, store.GetInt("later"));
            }

            // The lock is released by now, but the first store is still open. It must not have
            // written its in-memory values later: the file holds just what was committed before
            // the lock.
            using var reopened = PreferenceStore.Open(DbPath);
            Assert.Equal(1, reopened.GetInt("saved"));
            Assert.False(reopened.HasKey("blocked"));
            Assert.Single(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(DbPath));
            Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning);
        }
        finally
        {
            PreferenceStore.BusyTimeoutSeconds = oldTimeout;
        }
    }

    [Fact]
    public void DefaultPathFollowsXdgDataHomeOnLinux()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Environment variables belong to the whole process, so the old value is put back in the
        // finally block even if an assertion fails.
        string? old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", folder);
            Assert.Equal(Path.Combine(folder, "shatterbox", "preferences.db"), PreferenceStore.DefaultPath);
            // Setting null removes the variable, which leads to the fallback below the home
            // folder.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local", "share", "shatterbox", "preferences.db"), PreferenceStore.DefaultPath);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
        }
    }

    /// <summary>
    /// Rows inserted by the tests give key, kind and value in this order. Kind 1 reads back as an
    /// integer, 2 as a float and 3 as a string. The value column has no declared type, so SQLite
    /// keeps each value as it was given.
    /// </summary>
    private const string OurTable = "CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)";

    /// <summary>
    /// Each script differs from the store's own file in another way: a foreign id with a foreign
    /// table, a foreign table without an id, a table of the right name but other columns, the right
    /// table beside an extra one, the right table under a foreign id, and an otherwise empty file
    /// with a user version. A check of the table name or the id alone would let some of them
    /// through.
    /// </summary>
    [Theory]
    [InlineData("PRAGMA application_id = 1179796804; CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT); INSERT INTO notes (body) VALUES ('mine')")]
    [InlineData("PRAGMA journal_mode = WAL; CREATE TABLE settings (k TEXT, v TEXT); INSERT INTO settings VALUES ('theme', 'dark')")]
    [InlineData("PRAGMA journal_mode = WAL; CREATE TABLE preferences (name TEXT, value TEXT); INSERT INTO preferences VALUES ('score', '5')")]
    [InlineData("PRAGMA journal_mode = WAL; " + OurTable + "; CREATE TABLE accounts (id INTEGER); INSERT INTO preferences VALUES ('score', 1, 5)")]
    [InlineData("PRAGMA application_id = 1179796804; " + OurTable + "; INSERT INTO preferences VALUES ('score', 1, 5)")]
    [InlineData("PRAGMA user_version = 7")]
    public void AnotherProgramsDatabaseIsLeftByteForByteWithOneLogLine(string script)
    {
        // SQLite creates a missing file but not a missing folder.
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        Execute(script);
        byte[] before = File.ReadAllBytes(DbPath);
        // The names are compared as well as the bytes, because opening a write-ahead database can
        // leave side files next to it.
        var filesBefore = FolderListing();

        using (var store = PreferenceStore.Open(DbPath))
        {
            Assert.False(store.IsPersistent);
            // Two of the scripts do store a score, so the answer shows that a foreign file is not
            // even read for values.
            Assert.False(store.HasKey("score"));
            store.SetInt("score", 3);
            Assert.Equal(3, store.GetInt("score"));
            store.DeleteKey("score");
            store.SetString("name", "kept in memory");
            store.DeleteAll();
        }

        Assert.Equal(before, File.ReadAllBytes(DbPath));
        Assert.Equal(filesBefore, FolderListing());
        // One entry for the opening and all the writes together, and a warning, not an error: the
        // file is in order, it just is not ours.
        var line = Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(DbPath, line.Message);
    }

    [Fact]
    public void ADatabaseAnEarlierVersionWroteIsMarkedAndKeepsEveryValue()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        // The file as earlier versions left it: our table, no mark.
        Execute("PRAGMA journal_mode = WAL; " + OurTable + "; INSERT INTO preferences VALUES "
            + "('score', 1, 1234), ('volume', 2, 0.5), ('nan', 2, NULL), ('language', 3, 'tr'), ('odd', 9, 'x')");

        using (var store = PreferenceStore.Open(DbPath))
        {
            Assert.True(store.IsPersistent);
            // The value is read before it is overwritten, so both the taken-over row and writing
            // to the adopted file are checked.
            Assert.Equal(1234, store.GetInt("score"));
            store.SetInt("score", 1235);
        }

        // Opening has added the mark, so from now on the file is recognised by its id too.
        Assert.Equal(PreferenceStore.ApplicationId, Scalar("PRAGMA application_id"));
        using var reopened = PreferenceStore.Open(DbPath);
        Assert.True(reopened.IsPersistent);
        Assert.Equal(1235, reopened.GetInt("score"));
        Assert.Equal(0.5f, reopened.GetFloat("volume"));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal("tr", reopened.GetString("language"));
        // Its kind, 9, is none of the three the getters read, yet the row must be kept and not
        // cleaned away when the file is adopted.
        Assert.True(reopened.HasKey("odd"));
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void ANewFileCarriesTheStoresMark()
    {
        PreferenceStore.Open(DbPath).Dispose();
        // Zero is what SQLite reports for a file without an application id, so a mark of zero
        // could not be told from none.
        Assert.NotEqual(0L, PreferenceStore.ApplicationId);
        Assert.Equal(PreferenceStore.ApplicationId, Scalar("PRAGMA application_id"));
    }

    /// <summary>
    /// A plain cast would keep the low 32 bits: 9,000,000,000,000,000,000 would become
    /// -494,665,728, and 2,147,483,648, one past the maximum, would turn into int.MinValue. Both
    /// must read as int.MaxValue. The last case stores -494,665,728 itself, which is in range and
    /// must come back unchanged.
    /// </summary>
    [Theory]
    [InlineData(9_000_000_000_000_000_000L, int.MaxValue)]
    [InlineData(-9_000_000_000_000_000_000L, int.MinValue)]
    [InlineData(long.MaxValue, int.MaxValue)]
    [InlineData(long.MinValue, int.MinValue)]
    [InlineData(2_147_483_648L, int.MaxValue)]
    [InlineData(-2_147_483_649L, int.MinValue)]
    [InlineData(-494_665_728L, -494_665_728)]
    public void AStoredIntegerBeyondTheIntRangeReadsAsTheNearestEdge(long stored, int expected)
    {
        // Opening once creates the marked file with its table. The row is then written by plain
        // SQL, because SetInt takes an int and could not store these numbers.
        PreferenceStore.Open(DbPath).Dispose();
        Execute("INSERT INTO preferences VALUES ('score', 1, $value)", stored);

        using var store = PreferenceStore.Open(DbPath);
        Assert.Equal(expected, store.GetInt("score"));
    }

    /// <summary>
    /// The cases cover the folder, the file and both, since SQLite needs the folder writable for
    /// its side files even when the database file itself is.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void AReadOnlyFolderOrFileKeepsTheStoredValuesAndRefusesWrites(bool folderReadOnly, bool fileReadOnly)
    {
        // The mode bits and the capability calls used below are not available on other systems.
        if (!OperatingSystem.IsLinux()) return;
        using (var store = PreferenceStore.Open(DbPath))
        {
            store.SetInt("score", 1234);
            store.SetFloat("volume", 0.25f);
            store.SetString("language", "tr");
        }
        string dir = Path.GetDirectoryName(DbPath)!;
        byte[] before = File.ReadAllBytes(DbPath);
        var filesBefore = FolderListing();
        // Both modes are put back in the finally block; without write permission on the folder,
        // Dispose could not delete its contents.
        var folderMode = File.GetUnixFileMode(dir);
        var fileMode = File.GetUnixFileMode(DbPath);
        // Read and execute without write: names can be listed and files opened, but none created
        // or removed.
        const UnixFileMode readAndList = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        try
        {
            if (fileReadOnly) File.SetUnixFileMode(DbPath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            if (folderReadOnly) File.SetUnixFileMode(dir, readAndList);
            // Disposed when the try block is left, thus before the finally block runs. The test
            // has no await, so this happens on the thread that created it, as the class requires.
            using var enforced = new FilePermissionsEnforced();
            // The permissions must bind this thread, or the case would prove nothing.
            if (folderReadOnly) Assert.Throws<UnauthorizedAccessException>(() => File.Create(Path.Combine(dir, "probe")).Dispose());
            if (fileReadOnly) Assert.Throws<UnauthorizedAccessException>(() => File.OpenWrite(DbPath).Dispose());

            using (var store = PreferenceStore.Open(DbPath))
            {
                Assert.False(store.IsPersistent);
                // Not persistent does not mean empty here: the stored values are still loaded,
                // unlike with a foreign or damaged file.
                Assert.Equal(1234, store.GetInt("score"));
                Assert.Equal(0.25f, store.GetFloat("volume"));
                Assert.Equal("tr", store.GetString("language"));
                // The changes apply in memory for this store alone; the byte comparison at the end
                // shows that they did not reach the file.
                store.SetInt("score", 1300);
                store.DeleteKey("language");
                Assert.Equal(1300, store.GetInt("score"));
            }
        }
        finally
        {
            File.SetUnixFileMode(dir, folderMode);
            File.SetUnixFileMode(DbPath, fileMode);
        }

        // The opening and both refused writes share one warning.
        var line = Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(DbPath, line.Message);
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        // No side file may remain next to the database, even in the case where the folder was
        // writable.
        Assert.Equal(filesBefore, FolderListing());
    }

    /// <summary>
    /// These characters have a meaning in URIs: # and ? end the path, and %20 stands for a space. A
    /// path placed in one without escaping would name another file, and the value would not be
    /// found again.
    /// </summary>
    [Theory]
    [InlineData("with space")]
    [InlineData("hash#and%20percent")]
    [InlineData("Ünïcode ✓")]
    [InlineData("query?mark")]
    [InlineData("back\\slash")]
    public void StoredValuesAreFoundUnderAnyFolderName(string name)
    {
        // Windows does not accept ? in names and takes the backslash as a separator, so these
        // cases run on Linux alone.
        if (!OperatingSystem.IsLinux() && name.IndexOfAny(['?', '\\']) >= 0) return;
        string path = Path.Combine(folder, name, "preferences.db");
        using (var store = PreferenceStore.Open(path)) store.SetInt("score", 77);

        using var reopened = PreferenceStore.Open(path);
        Assert.True(reopened.IsPersistent);
        Assert.Equal(77, reopened.GetInt("score"));
        // A fallback to memory would have left an entry, so an empty log backs up the persistence
        // check.
        Assert.Empty(Log.Entries);
    }

    /// <summary>
    /// Sorted by ordinal value because the file system promises no order, and two listings are
    /// compared element by element.
    /// </summary>
    private string[] FolderListing() =>
        Directory.GetFiles(Path.GetDirectoryName(DbPath)!).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>Runs <paramref name="sql"/> on the file with a connection of its own, as another program would.</summary>
    private void Execute(string sql, long? value = null)
    {
        // Without pooling, disposing really closes the file. As the last connection to a
        // write-ahead database, it then moves the log's contents into the main file, so the bytes
        // a test reads afterwards are complete.
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        // Bound just when a number is given, for scripts that contain $value; the others run as
        // plain text.
        if (value is long v) command.Parameters.AddWithValue("$value", v);
        command.ExecuteNonQuery();
    }

    private long Scalar(string sql)
    {
        // Opened read-only so that looking at the file cannot change it, and so that a missing
        // file fails instead of being created.
        using var connection = new SqliteConnection($"Data Source={DbPath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar());
    }
}
