using Microsoft.Data.Sqlite;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Storage;

/// <summary>Named integer, float and string values kept in a SQLite file. Reads come from memory;
/// every write is committed at once as its own transaction (WAL journal), so a crash of the game
/// loses nothing that was written. A key holds one kind of value at a time: a typed read of a key
/// stored as another kind answers the default. A float NaN reads back as NaN.
/// <para>The store marks its file (PRAGMA application_id = <see cref="ApplicationId"/>). A database
/// without the mark is another program's and is only read, to recognise it, so it stays byte for byte
/// as found: the store starts from defaults, keeps changes in memory and says so in one log line. The
/// exception is a database an earlier version of this store wrote (its table alone, no mark): that
/// one is ours, gets the mark and keeps every value.</para>
/// <para>A file that can be read but not written (read-only file or folder) gives its stored values;
/// changes stay in memory, with one warning. A file that cannot be used at all (not a database,
/// unreadable, locked, folder not creatable) is reported once in the engine log and left untouched;
/// the store then works in memory with defaults for this session and warns once, at the first write,
/// that changes will not be saved. A write that fails later detaches the store the same way.</para>
/// <para>Several stores can share one file, each in a table of its own (<see cref="Open(string?, string)"/>):
/// the engine's preferences live in <see cref="DefaultTable"/>, other services name theirs. Each keeps
/// every property above on its own table and leaves the other tables alone.</para>
/// <para>Main thread only. Dispose closes the file.</para></summary>
public sealed class PreferenceStore : IDisposable
{
    private enum Kind : long
    {
        Int = 1,
        Float = 2,
        String = 3,
    }

    /// <summary>The mark in the file's header (PRAGMA application_id) that makes a database ours: "SBox".</summary>
    internal const int ApplicationId = 0x53426F78;

    /// <summary>The table of the engine's own preferences, the one earlier versions wrote alone.</summary>
    public const string DefaultTable = "preferences";

    private readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private SqliteConnection? connection;
    private SqliteCommand? upsert, delete, deleteAll;
    private readonly string table;
    private bool unsavedWarned;

    private PreferenceStore(string? filePath, string table)
    {
        FilePath = filePath;
        this.table = table;
    }

    /// <summary>The database file, or null for a store created in memory.</summary>
    public string? FilePath { get; }

    /// <summary>True while writes reach the file.</summary>
    public bool IsPersistent => connection != null;

    /// <summary>preferences.db in the user's data folder (see <see cref="UserDataFolder"/>), the
    /// folder <see cref="Hosting.Application.persistentDataPath"/> names by default.</summary>
    public static string DefaultPath => Path.Combine(UserDataFolder.Path, "preferences.db");

    /// <summary>Opens (creating when missing) the store at <paramref name="path"/>, or at
    /// <see cref="DefaultPath"/> when null, and its folder. Never throws for an unusable file; see the
    /// type's remarks.</summary>
    public static PreferenceStore Open(string? path = null) => Open(path, DefaultTable);

    /// <summary>Opens the table <paramref name="table"/> of the store's file at <paramref name="path"/> (or
    /// <see cref="DefaultPath"/> when null), as <see cref="Open(string?)"/> does for the engine's table.</summary>
    /// <param name="table">The table's name: a lower-case letter, then up to 62 lower-case letters, digits
    /// or underscores; names starting with "sqlite" are SQLite's own.</param>
    /// <exception cref="ArgumentException">The table name does not have that form.</exception>
    public static PreferenceStore Open(string? path, string table)
    {
        CheckTable(table);
        string file = Path.GetFullPath(path ?? DefaultPath);
        var store = new PreferenceStore(file, table);
        try
        {
            store.Attach(file);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            store.Detach();
            store.values.Clear();
            Log.Error($"Could not open the preference store \"{file}\": {Clause(e.Message)}. The file is left as it is; preferences start from defaults and stay in memory this session.");
        }
        return store;
    }

    /// <summary>A store without a file, for tests and tools. Its writes are never saved, silently.</summary>
    public static PreferenceStore InMemory() => new(null, DefaultTable) { unsavedWarned = true };

    /// <summary>The table this store reads and writes.</summary>
    public string Table => table;

    public bool HasKey(string key) => values.ContainsKey(CheckKey(key));

    /// <summary>A stored integer beyond the int range (written by another tool) reads as the nearest
    /// edge, as totals saturate when they are written.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(CheckKey(key), out var e) && e.Kind == Kind.Int ? (int)Math.Clamp(e.Int, int.MinValue, int.MaxValue) : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(CheckKey(key), out var e) && e.Kind == Kind.Float ? (float)e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(CheckKey(key), out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Write(CheckKey(key), new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Write(CheckKey(key), new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(CheckKey(key), new Entry(Kind.String, 0, 0, value));
    }

    public void DeleteKey(string key)
    {
        if (!values.Remove(CheckKey(key))) return;
        Persist(delete, cmd => cmd.Parameters["$key"].Value = key);
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        Persist(deleteAll, static _ => { });
    }

    /// <summary>Nothing to do: every write is already committed.</summary>
    public void Save() { }

    public void Dispose() => Detach();

    private void Write(string key, Entry entry)
    {
        values[key] = entry;
        Persist(upsert, cmd =>
        {
            cmd.Parameters["$key"].Value = key;
            cmd.Parameters["$kind"].Value = (long)entry.Kind;
            cmd.Parameters["$value"].Value = entry.Kind switch
            {
                Kind.Int => entry.Int,
                // SQLite has no NaN: it stores NULL, which Load reads back as NaN.
                Kind.Float => double.IsNaN(entry.Float) ? DBNull.Value : entry.Float,
                _ => entry.Text!,
            };
        });
    }

    private void Persist(SqliteCommand? command, Action<SqliteCommand> bind)
    {
        if (command is null)
        {
            WarnUnsaved();
            return;
        }
        try
        {
            bind(command);
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            Detach();
            Log.Error($"Could not write to the preference store \"{FilePath}\": {Clause(e.Message)}. The file is left as it is.");
            WarnUnsaved();
        }
    }

    private void WarnUnsaved()
    {
        if (unsavedWarned) return;
        unsavedWarned = true;
        Log.Warning($"Preference changes are kept in memory only and will not be saved to \"{FilePath}\".");
    }

    private void Attach(string file)
    {
        string? folder = Path.GetDirectoryName(file);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // SQLite takes an empty file for an empty database: that one is made ours like a missing one.
        var info = new FileInfo(file);
        bool existing = info.Exists && info.Length > 0;
        if (existing && !ReadOwnFile(file))
        {
            unsavedWarned = true;
            Log.Warning($"The preference file \"{file}\" is another program's database and is left as it is; preferences start from defaults and changes are kept in memory only this session.");
            return;
        }
        try
        {
            AttachForWriting(file);
        }
        catch (SqliteException e) when (existing)
        {
            // The values were read; only writing is refused, so the session keeps them.
            Detach();
            unsavedWarned = true;
            Log.Warning($"The preference store \"{file}\" can be read but not written: {Clause(e.Message)}. Stored preferences are used; changes are kept in memory only and will not be saved.");
        }
    }

    /// <summary>Reads the values of <paramref name="file"/> when it is ours (marked, or written by an
    /// earlier version); false for another program's database. Writes nothing.</summary>
    private bool ReadOwnFile(string file)
    {
        using var reader = new SqliteConnection(ReadOnlyConnectionString(file));
        reader.Open();
        // Parses the whole schema: a damaged file or one that is no database fails here.
        Scalar(reader, "SELECT count(*) FROM sqlite_schema");
        long mark = Convert.ToInt64(Scalar(reader, "PRAGMA application_id"));
        if (mark != ApplicationId && (mark != 0 || !IsUnmarkedStore(reader))) return false;
        // An unmarked file holds the engine's table alone; another store's table is made with the mark.
        if (HasTable(reader, table)) Load(reader);
        return true;
    }

    /// <summary>A read that leaves no trace: with no journal beside the file nothing is pending, so it is
    /// read as immutable (no locks, no -shm or -wal files made, works in a read-only folder). A journal
    /// means another connection may be writing, so the read then takes the usual locks.</summary>
    private static string ReadOnlyConnectionString(string file)
    {
        bool journal = File.Exists(file + "-wal") || File.Exists(file + "-journal");
        return new SqliteConnectionStringBuilder
        {
            DataSource = journal ? file : ImmutableUri(file),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = BusyTimeoutSeconds,
        }.ToString();
    }

    /// <summary>SQLite's URI for <paramref name="file"/> with immutable=1 ("file:///C:/..." on Windows).
    /// Every path segment is percent-escaped, so '?', '#' and '%' in folder names stay part of the path;
    /// colons may stand as they are.</summary>
    private static string ImmutableUri(string file)
    {
        string slashed = OperatingSystem.IsWindows() ? file.Replace('\\', '/') : file;
        string path = string.Join('/', slashed.Split('/').Select(Uri.EscapeDataString)).Replace("%3A", ":");
        return "file://" + (path.StartsWith('/') ? "" : "/") + path + "?immutable=1";
    }

    /// <summary>The file as earlier versions left it: our table alone, with our columns, no version.</summary>
    private static bool IsUnmarkedStore(SqliteConnection reader) =>
        Convert.ToInt64(Scalar(reader, "PRAGMA user_version")) == 0
        && Scalar(reader, "SELECT group_concat(type || ' ' || name, ',') FROM (SELECT type, name FROM sqlite_schema ORDER BY type, name)") as string
            == "index sqlite_autoindex_preferences_1,table preferences"
        && Scalar(reader, "SELECT group_concat(name, ',') FROM (SELECT name FROM pragma_table_info('preferences') ORDER BY cid)") as string
            == "key,kind,value";

    private static bool HasTable(SqliteConnection c, string table)
    {
        using var command = c.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = $name";
        command.Parameters.AddWithValue("$name", table);
        return Convert.ToInt64(command.ExecuteScalar()) > 0;
    }

    private void AttachForWriting(string file)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose.
            Pooling = false,
            DefaultTimeout = BusyTimeoutSeconds,
        };
        connection = new SqliteConnection(builder.ToString());
        connection.Open();
        // SQLite opens a file it may not write for reading instead; a store on it must not claim to save.
        if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            throw new SqliteException("the file is read-only", SQLitePCL.raw.SQLITE_READONLY);
        if (Convert.ToInt64(Scalar(connection, "PRAGMA application_id")) != ApplicationId || !HasTable(connection, table))
        {
            // Mark and table in one transaction: a new file is never left half made. Before the switch to
            // WAL, so the mark of a new file lands in its header at once.
            Execute($"BEGIN IMMEDIATE; PRAGMA application_id = {ApplicationId}; CREATE TABLE IF NOT EXISTS \"{table}\" (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value); COMMIT");
        }
        Execute("PRAGMA journal_mode=WAL");
        // In WAL mode NORMAL survives a crash of the process; only a power loss can drop the latest commits.
        Execute("PRAGMA synchronous=NORMAL");
        upsert = Prepare($"INSERT INTO \"{table}\" (key, kind, value) VALUES ($key, $kind, $value) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value", "$key", "$kind", "$value");
        delete = Prepare($"DELETE FROM \"{table}\" WHERE key = $key", "$key");
        deleteAll = Prepare($"DELETE FROM \"{table}\"");
    }

    /// <summary>Seconds a read or write waits for another process's lock before failing.</summary>
    internal static int BusyTimeoutSeconds { get; set; } = 2;

    private void Load(SqliteConnection reader)
    {
        using var command = reader.CreateCommand();
        command.CommandText = $"SELECT key, kind, value FROM \"{table}\"";
        using var rows = command.ExecuteReader();
        while (rows.Read())
        {
            string key = rows.GetString(0);
            var kind = (Kind)rows.GetInt64(1);
            bool isNull = rows.IsDBNull(2);
            values[key] = kind switch
            {
                Kind.Int when !isNull => new Entry(kind, rows.GetInt64(2), 0, null),
                Kind.Float => new Entry(kind, 0, isNull ? double.NaN : rows.GetDouble(2), null),
                Kind.String when !isNull => new Entry(kind, 0, 0, rows.GetString(2)),
                // A row this code did not write: the key exists, typed reads answer their defaults.
                _ => new Entry(0, 0, 0, null),
            };
        }
    }

    private void Execute(string sql)
    {
        using var command = connection!.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>SQLite's messages end with a full stop; ours go on after them.</summary>
    private static string Clause(string message) => message.TrimEnd('.');

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = connection!.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters) command.Parameters.Add(new SqliteParameter { ParameterName = name });
        command.Prepare();
        return command;
    }

    private void Detach()
    {
        upsert?.Dispose();
        delete?.Dispose();
        deleteAll?.Dispose();
        upsert = delete = deleteAll = null;
        connection?.Dispose();
        connection = null;
    }

    /// <summary>Table names go into SQL text, so only this fixed alphabet is accepted.</summary>
    private static void CheckTable(string table)
    {
        ArgumentNullException.ThrowIfNull(table);
        bool valid = table.Length is >= 1 and <= 63 && table[0] is >= 'a' and <= 'z' && !table.StartsWith("sqlite", StringComparison.Ordinal);
        foreach (char c in table) valid &= c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_';
        if (!valid) throw new ArgumentException($"'{table}' is not a preference table name: a lower-case letter, then lower-case letters, digits or underscores (at most 63), not starting with \"sqlite\".", nameof(table));
    }

    private static string CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }
}
