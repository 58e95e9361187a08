namespace Shatterbox.Engine.Scenes;

/// <summary>A scene as seen from outside: its name and whether it is still loaded. Two values are
/// equal when they name the same load of a scene (loading "Level1" twice gives two different scenes).</summary>
public readonly struct LoadedScene : IEquatable<LoadedScene>
{
    /// <summary>The name of the scene that holds the objects marked to survive scene loads.</summary>
    public const string SurvivorsSceneName = "DontDestroyOnLoad";

    private readonly SceneRecord? record;

    internal LoadedScene(SceneRecord record)
    {
        this.record = record;
    }

    internal SceneRecord? Record => record;

    public string name => record?.Name ?? "";

    /// <summary>Unique per load; 0 for the default value.</summary>
    public int handle => record?.Handle ?? 0;

    /// <summary>False once the scene has been replaced by a scene load.</summary>
    public bool isLoaded => record?.IsLoaded ?? false;

    /// <summary>Number of root objects.</summary>
    public int rootCount => record?.RootCount ?? 0;

    public bool IsValid() => record is not null;

    public bool Equals(LoadedScene other) => handle == other.handle;

    public override bool Equals(object? obj) => obj is LoadedScene other && Equals(other);

    public override int GetHashCode() => handle;

    public static bool operator ==(LoadedScene left, LoadedScene right) => left.Equals(right);

    public static bool operator !=(LoadedScene left, LoadedScene right) => !left.Equals(right);

    public override string ToString() => name;
}
