using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Weapons;

/// <summary>The kinds of ammunition: a bullet type index (a firing mode's bullet type, a key of the
/// holder's ammunition pool) is a position in <see cref="bulletTypes"/>.</summary>
public sealed class DataBase : Component
{
    [Serializable]
    public sealed class BulletTypes
    {
        public string name = "";

        public string code = "";

        public GameObject? prefab;
    }

    public List<BulletTypes> bulletTypes = [];
}
