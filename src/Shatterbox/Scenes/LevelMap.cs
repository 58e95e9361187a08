using System.Numerics;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Levels;
using Shatterbox.Game.Platform.Localization;
using Shatterbox.Game.Settings;
using Shatterbox.Voxels.Objects;

namespace Shatterbox.Scenes;

/// <summary>The level's overhead map: a <see cref="MapControl"/> over the player built by
/// <see cref="PlayerRig.Body"/> (whose main camera is inside the player object, so it goes off with the
/// rig), a map camera, the hint shown while the map is open, and a marker where the player stands that
/// only the map camera sees. While the map is open the interface and the touch controls are put away, so
/// a click or tap lands on the map; while the game is paused the map takes no clicks.</summary>
internal static class LevelMap
{
    /// <summary>The marker's layer, left out of the first-person camera.</summary>
    public const int MapLayer = 13;

    /// <summary>Lowest map camera height above the player; it rises when the map opens until every model
    /// of the level is in view whole (<see cref="FitHeight"/>).</summary>
    public const float Height = 80f;

    /// <summary>The map camera's vertical field of view, degrees.</summary>
    public const float FieldOfView = 60f;

    /// <summary>Highest map camera height above the player, however far the models lie.</summary>
    public const float MaxHeight = 240f;

    /// <summary>Ground the map may send the player to: the default layer (the ground, the paved strips and
    /// the models), not debris, projectiles or the player.</summary>
    public const int GroundLayers = 1 << 0;

    private static readonly Color markerColor = new(0.95f, 0.2f, 0.15f);

    /// <param name="hidden">Put away while the map is open (the interface, the touch controls); each gets
    /// back the state it had when the map opened.</param>
    /// <param name="models">The level's models, kept in view whole when the map opens.</param>
    public static MapControl Build(GameObject player, Camera mainCamera, Transform canvas, bool mobile, PauseGame pause,
        IReadOnlyList<GameObject> hidden, IReadOnlyList<VoxelObjBase> models)
    {
        mainCamera.cullingMask &= ~(1 << MapLayer);
        var cameraObject = new GameObject("Map Camera");
        var mapCamera = cameraObject.AddComponent<Camera>();
        mapCamera.fieldOfView = FieldOfView;
        mapCamera.farClipPlane = 600f;
        mapCamera.backgroundColor = mainCamera.backgroundColor;
        mapCamera.cullingMask = ~(1 << PlayerRig.FirstPersonLayer);

        var hint = LevelUi.Child(canvas, "Map Hint");
        // At the bottom: the player starts at the levels' near edge, so the map's far side lies at the top.
        LevelUi.Backing(hint).rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(620f, 48f));
        DemoUi.Words(hint.transform, "Text", mobile ? Phrases.MapHintMobile : Phrases.MapHint, 20, TextAnchor.MiddleCenter).rectTransform.FillParent();
        hint.SetActive(false);

        var go = new GameObject("Map");
        var map = go.AddComponent<MapControl>();
        map.playerGO = player;
        map.playerAll = player;
        map.mainCamera = mainCamera;
        map.mapCamera = mapCamera;
        map.mapHeight = Height;
        map.groundLayer = GroundLayers;
        map.playerController = player.GetComponent<CharacterController>();
        map.pivotAboveFeet = PlayerRig.Height * 0.5f + 0.05f;
        map.panelText = hint;

        var screen = go.AddComponent<MapScreen>();
        screen.map = map;
        screen.pause = pause;
        screen.hidden.AddRange(hidden);
        screen.models.AddRange(models);
        screen.marker = Marker(player.transform).transform;
        return map;
    }

    /// <summary>The height over <paramref name="eye"/> (the player) from which a camera looking straight
    /// down with <see cref="FieldOfView"/> on a screen of <paramref name="aspect"/> sees every live model of
    /// <paramref name="models"/> whole, between <see cref="Height"/> and <see cref="MaxHeight"/>.</summary>
    public static float FitHeight(Vector3 eye, IEnumerable<VoxelObjBase> models, float aspect)
    {
        float halfHeight = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f), halfWidth = halfHeight * aspect;
        float height = Height;
        foreach (var model in models)
        {
            if (!SceneObject.IsAlive(model) || model.cMesh is not { vertexCount: > 0 } mesh) continue;
            var box = mesh.bounds;
            for (int corner = 0; corner < 8; corner++)
            {
                var local = box.center + box.extents * new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1);
                var offset = model.transform.TransformPoint(local) - eye;
                // A point this far to the side is in view from any height above it plus this much.
                float needed = offset.Y + MathF.Max(MathF.Abs(offset.Z) / halfHeight, MathF.Abs(offset.X) / halfWidth);
                height = MathF.Max(height, needed);
            }
        }
        return MathF.Min(height * 1.03f, MaxHeight);
    }

    /// <summary>A red arrow lying over the player's place, pointing where the player looks.</summary>
    private static GameObject Marker(Transform player)
    {
        var marker = new GameObject("Map Marker") { layer = MapLayer };
        var disc = LevelUi.Child(marker.transform, "Plate");
        disc.layer = MapLayer;
        disc.AddComponent<MeshFilter>().mesh = PrimitiveMeshes.CreateBox(new Vector3(1.6f, 0.1f, 1.6f), markerColor);
        disc.AddComponent<MeshRenderer>().shadowCastingMode = ShadowCastingMode.Off;
        var tip = LevelUi.Child(marker.transform, "Tip");
        tip.layer = MapLayer;
        tip.transform.localPosition = new Vector3(0f, 0f, 1.4f);
        tip.AddComponent<MeshFilter>().mesh = PrimitiveMeshes.CreateBox(new Vector3(0.6f, 0.1f, 1.2f), markerColor);
        tip.AddComponent<MeshRenderer>().shadowCastingMode = ShadowCastingMode.Off;
        marker.transform.position = player.position;
        return marker;
    }

    /// <summary>Keeps the level's screen in step with the map, after every frame: puts the interface and
    /// the touch controls away while the map is open and back when it closes, stops the map's clicks while
    /// the game is paused (and frees the cursor again when the game resumes over the open map), and keeps
    /// the marker at the player's feet and heading. Main thread only.</summary>
    internal sealed class MapScreen : Component
    {
        public MapControl? map;
        public PauseGame? pause;
        public Transform? marker;
        public List<GameObject> hidden = [];
        public List<VoxelObjBase> models = [];

        private readonly List<GameObject> putAway = [];
        private bool shownOpen;
        private bool stoppedByPause;

        protected override void LateUpdate()
        {
            if (map is null) return;
            if (map.isOpenMap != shownOpen)
            {
                shownOpen = map.isOpenMap;
                // The camera has only started to rise: the whole level comes into view from wherever it opens.
                if (shownOpen && map.playerGO is { isDestroyed: false } eye)
                    map.mapHeight = FitHeight(eye.transform.position, models, Screen.width / (float)Math.Max(1, Screen.height));
                if (shownOpen) PutAway();
                else BringBack();
                // The click on the map that closed it is the map's, not a shot of the weapon in hand.
                if (!shownOpen) Input.SwallowMouseButton(0);
            }
            bool paused = pause is { isDestroyed: false, isPaused: true };
            if (paused && map.enabled)
            {
                map.enabled = false;
                stoppedByPause = true;
            }
            else if (!paused && stoppedByPause)
            {
                map.enabled = true;
                stoppedByPause = false;
                // Resuming hides the cursor for the first-person view; over the open map it must point.
                if (map.isOpenMap) map.cursorControll?.ShowCursor();
            }
            if (marker is not null && map.playerGO is { isDestroyed: false } player)
            {
                var p = player.transform.position;
                float feet = p.Y - map.pivotAboveFeet + 0.15f;
                marker.SetPositionAndRotation(new Vector3(p.X, feet, p.Z), Rotations.Euler(0f, player.transform.eulerAngles.Y, 0f));
            }
        }

        private void PutAway()
        {
            putAway.Clear();
            foreach (var go in hidden)
            {
                if (go is not { isDestroyed: false, activeSelf: true }) continue;
                putAway.Add(go);
                go.SetActive(false);
            }
        }

        private void BringBack()
        {
            foreach (var go in putAway)
            {
                if (!go.isDestroyed) go.SetActive(true);
            }
            putAway.Clear();
        }
    }
}
