using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Game.Weapons;

// The customisation model each weapon carries: recolourable material slots, attachment points with
// their mods, and skins. The customisation screen records a choice; applying it is the weapon's work.
public sealed partial class Weapon
{
    /// <summary>One recolourable material slot of the weapon or of a mod.</summary>
    [Serializable]
    public sealed class MaterialParts
    {
        /// <summary>The node with the renderer (named as the system has it, though it is a node).</summary>
        public GameObject? gameObject;

        /// <summary>Which of the renderer's materials.</summary>
        public int materialIndex;

        /// <summary>For a mod's part: use this entry's own default look, not the weapon's first part's.</summary>
        public bool hasCustomDefaultTextureAndColor;

        public Texture2D? defaultTexture;

        public Color defaultColor = Color.White;

        /// <summary>For a mod's part: the default look takes <see cref="colorOverhal"/> as its colour.</summary>
        public bool hasCustomColorOverhal;

        public Color colorOverhal = Color.White;
    }

    /// <summary>One attachment point and the mods it offers.</summary>
    [Serializable]
    public sealed class CustoParts
    {
        /// <summary>One mod of an attachment point and what it changes while fitted.</summary>
        [Serializable]
        public sealed class Mods
        {
            public string name = "";

            public Sprite? image;

            public GameObject? prefab;

            public Vector3 offsetPos;

            public Vector3 offsetRot;

            public List<MaterialParts> materialParts = [];

            public bool dontDoWhenUseEffects;

            public int sum_bulletPerPent;

            public int sum_bulletMax;

            public Vector3 sum_posOffset;

            public Vector3 sum_rotOffset;

            public Vector3 sum_posOffsetAim;

            public Vector3 sum_rotOffsetAim;

            /// <summary>An extra firing mode appended while fitted, when its bullet is set.</summary>
            public ShotType add_shotType = new();

            /// <summary>Where the extra mode was appended; written when fitting.</summary>
            public int add_shotTypeIndex;

            /// <summary>Per-mode adjustments, one per firing mode or a single one for all.</summary>
            public List<ShotType> sum_shotTypes = [];
        }

        public string partName = "";

        /// <summary>Where a fitted mod is spawned.</summary>
        public Transform? point;

        public List<Mods> mods = [];

        /// <summary>Shown only while no mod (or one that leaves them) is fitted.</summary>
        public List<GameObject> disableWhenUse = [];

        /// <summary>Shown only while a mod is fitted.</summary>
        public List<GameObject> enableWhenUse = [];

        /// <summary>The chosen mod; -1 none.</summary>
        public int actualMod = -1;

        public GameObject? actualModObj;

        /// <summary>The mod whose effects are applied; -1 none.</summary>
        public int lastModObjIndex = -1;
    }

    /// <summary>One skin.</summary>
    [Serializable]
    public sealed class CustoMaterial
    {
        public string name = "";

        public Sprite? image;

        public Texture2D? texture;

        public Color color = Color.White;
    }
}
