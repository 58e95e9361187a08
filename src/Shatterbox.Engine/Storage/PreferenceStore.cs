using Microsoft.Data.Sqlite;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Storage;

/// <summary>Named integer, float and string values kept in a SQLite file. Reads come from memory;
/// every write is committed at once as its own transaction (WAL journal), so a crash of the game
/// loses nothing that was written. A key holds one kind of value at a time: a typed read of a key
/// stored as another kind answers the default. A float NaN reads back as NaN.
/// <para>A file that cannot be used (not a database, unreadable, locked, folder not creatable) is
/// reported once in the engine log and left untouched; the store then works in memory with
/// defaults for this session and warns once, at the first write, that changes will not be saved.
/// A write that fails later detaches the store the same way.</para>
/// <para>Main thread only. Dispose closes the file.</para></summary>
public sealed class PreferenceStore : IDisposable
{
    private enum Kind : long
    {
        Int = 1,
        Float = 2,
        String = 3,
    }

    private readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private SqliteConnection? connection;
    private SqliteCommand? upsert, delete, deleteAll;
    private bool unsavedWarned;

    private PreferenceStore(string? filePath) => FilePath = filePath;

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
    public static PreferenceStore Open(string? path = null)
    {
        string file = Path.GetFullPath(path ?? DefaultPath);
        var store = new PreferenceStore(file);
        try
        {
            store.Attach(file);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            store.Detach();
            store.values.Clear();
            Log.Error($"Could not open the preference store \"{file}\": {e.Message}. The file is left as it is; preferences start from defaults and stay in memory this session.");
        }
        return store;
    }

    /// <summary>A store without a file, for tests and tools. Its writes are never saved, silently.</summary>
    public static PreferenceStore InMemory() => new(null) { unsavedWarned = true };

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
            Log.Error($"Could not write to the preference store \"{FilePath}\": {e.Message}. The file is left as it is.");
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
        // Read before anything writes, so a file that is not ours (or is damaged) stays byte for byte as found.
        Execute("SELECT count(*) FROM sqlite_schema");
        bool hasTable = Convert.ToInt64(Scalar("SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'preferences'")) > 0;
        if (hasTable) Load();
        Execute("PRAGMA journal_mode=WAL");
        // In WAL mode NORMAL survives a crash of the process; only a power loss can drop the latest commits.
        Execute("PRAGMA synchronous=NORMAL");
        if (!hasTable) Execute("CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)");
        upsert = Prepare("INSERT INTO preferences (key, kind, value) VALUES ($key, $kind, $value) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value", "$key", "$kind", "$value");
        delete = Prepare("DELETE FROM preferences WHERE key = $key", "$key");
        deleteAll = Prepare("DELETE FROM preferences");
    }

    /// <summary>Seconds a read or write waits for another process's lock before failing.</summary>
    internal static int BusyTimeoutSeconds { get; set; } = 2;

    private void Load()
    {
        using var command = connection!.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM preferences";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            var kind = (Kind)reader.GetInt64(1);
            bool isNull = reader.IsDBNull(2);
            values[key] = kind switch
            {
                Kind.Int when !isNull => new Entry(kind, reader.GetInt64(2), 0, null),
                Kind.Float => new Entry(kind, 0, isNull ? double.NaN : reader.GetDouble(2), null),
                Kind.String when !isNull => new Entry(kind, 0, 0, reader.GetString(2)),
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

    private object? Scalar(string sql)
    {
        using var command = connection!.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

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

    private static string CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }
}
