using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Storage;

/// <summary>The engine's preference store for game code: the same operations as
/// <see cref="PreferenceStore"/> on the store opened by the host. Main thread only. Calls before
/// <see cref="Open"/> (or after <see cref="Close"/>) throw, so a missing open never loses data silently.</summary>
public static class Preferences
{
    private static PreferenceStore? current;

    /// <summary>The open store, or null.</summary>
    public static PreferenceStore? Current => current;

    /// <summary>Opens the store at <paramref name="path"/> (default: <see cref="PreferenceStore.DefaultPath"/>),
    /// closing any store that was open.</summary>
    public static void Open(string? path = null) => Use(PreferenceStore.Open(path));

    /// <summary>Makes <paramref name="store"/> the current store (for example <see cref="PreferenceStore.InMemory"/>
    /// in tests), closing any other store that was open. The facade owns it from now on.</summary>
    public static void Use(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!ReferenceEquals(current, store)) current?.Dispose();
        current = store;
    }

    /// <summary>Closes the current store. Nothing happens when none is open.</summary>
    public static void Close()
    {
        current?.Dispose();
        current = null;
    }

    public static bool HasKey(string key) => Store.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Nothing to do: every write is already committed.</summary>
    public static void Save() => Store.Save();

    private static PreferenceStore Store
    {
        get
        {
            FrameThread.Assert("Preferences");
            return current ?? throw new InvalidOperationException("no preference store is open; the host calls Preferences.Open at start-up");
        }
    }
}
