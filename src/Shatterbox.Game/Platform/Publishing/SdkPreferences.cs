using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Storage;

namespace Shatterbox.Game.Platform.Publishing;

/// <summary>The publishing services' own preferences: integers and flags under text keys, kept in their
/// own table (<see cref="TableName"/>) of the engine's preference file, apart from the engine's
/// preferences. A write with the write-through flag reaches the file at once (unless it changes
/// nothing); a write without it is kept in memory, read back from there, and reaches the file at
/// <see cref="Save"/> or <see cref="Dispose"/>, so a crash before then loses it. A flag is stored as the
/// integer 1 or 0: reading a flag answers whether the stored integer is not 0.
/// <para>Reads saturate like the engine store's, and an unusable file leaves the values in memory as the
/// engine store does. Main thread only. Owns the store it was given.</para></summary>
public sealed class SdkPreferences : IDisposable
{
    /// <summary>The table in the preference file.</summary>
    public const string TableName = "publishing_preferences";

    private readonly PreferenceStore store;
    private readonly Dictionary<string, int> unsaved = new(StringComparer.Ordinal);
    private bool disposed;

    /// <param name="store">Opened on <see cref="TableName"/> (see <see cref="Open"/>), or in memory; the
    /// preferences own it from now on.</param>
    public SdkPreferences(PreferenceStore store) => this.store = store ?? throw new ArgumentNullException(nameof(store));

    /// <summary>Opens the publishing table of the preference file at <paramref name="path"/> (default:
    /// the engine's <see cref="PreferenceStore.DefaultPath"/>).</summary>
    public static SdkPreferences Open(string? path = null) => new(PreferenceStore.Open(path, TableName));

    /// <summary>The store underneath, for diagnostics.</summary>
    public PreferenceStore Store => store;

    /// <summary>Writes made without write-through that have not reached the store yet.</summary>
    public int UnsavedCount => unsaved.Count;

    public bool HasKey(string key)
    {
        ThrowIfDisposed();
        return unsaved.ContainsKey(Check(key)) || store.HasKey(key);
    }

    /// <summary>The stored integer, or <paramref name="defaultValue"/> when the key is absent.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ThrowIfDisposed();
        return unsaved.TryGetValue(Check(key), out int value) ? value : store.GetInt(key, defaultValue);
    }

    /// <summary>Stores <paramref name="value"/>; with <paramref name="writeThrough"/> it is persisted at once.</summary>
    public void SetInt(string key, int value, bool writeThrough)
    {
        ThrowIfDisposed();
        Check(key);
        if (!writeThrough)
        {
            unsaved[key] = value;
            return;
        }
        unsaved.Remove(key);
        if (!IsStored(key, value)) store.SetInt(key, value);
    }

    /// <summary>The stored flag, or <paramref name="defaultValue"/> when the key is absent.</summary>
    public bool GetBool(string key, bool defaultValue = false) => HasKey(key) ? GetInt(key, defaultValue ? 1 : 0) != 0 : defaultValue;

    /// <summary>Stores <paramref name="value"/> as 1 or 0; with <paramref name="writeThrough"/> it is persisted at once.</summary>
    public void SetBool(string key, bool value, bool writeThrough) => SetInt(key, value ? 1 : 0, writeThrough);

    /// <summary>Persists every write made without write-through.</summary>
    public void Save()
    {
        ThrowIfDisposed();
        foreach (var (key, value) in unsaved)
        {
            if (!IsStored(key, value)) store.SetInt(key, value);
        }
        unsaved.Clear();
    }

    /// <summary>Saves, then closes the store.</summary>
    public void Dispose()
    {
        if (disposed) return;
        try
        {
            Save();
        }
        finally
        {
            disposed = true;
            store.Dispose();
        }
    }

    /// <summary>True when the store already holds exactly this integer under the key: a read with a
    /// default that differs from the value gives the value only when it is stored.</summary>
    private bool IsStored(string key, int value) => store.GetInt(key, value == 0 ? 1 : 0) == value;

    private static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private void ThrowIfDisposed()
    {
        FrameThread.Assert("SdkPreferences");
        ObjectDisposedException.ThrowIf(disposed, this);
    }
}
