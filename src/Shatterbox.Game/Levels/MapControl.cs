using System.Numerics;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Game.Audio;
using Shatterbox.Game.Interface;

namespace Shatterbox.Game.Levels;

/// <summary>The level's overhead map. M (or a button calling <see cref="OpenCloseMap"/>) opens it: the
/// player rig is switched off, the map camera rises from the first-person camera's place to
/// <see cref="mapHeight"/> above the player, looking straight down, and the cursor is freed. A left click
/// while the map is open (or opening) moves the player to the ground under the pointer and closes the
/// map; M closes it without moving. Closing puts the first-person camera back at once, so it ends in the
/// frame it starts.
///
/// <para>The screen shows the map camera while the first-person camera is inactive, so the main camera
/// belongs inside <see cref="playerAll"/> (it is switched off with the rig as the map opens) or the map
/// rises unseen until the first-person camera is switched off at the end of the rise. The transition
/// runs on game time, so it waits while the game is paused. Main thread only.</para></summary>
public sealed class MapControl : Component
{
    /// <summary>A transition ends when the moving camera is closer than this to its target position...</summary>
    public const float ArrivalDistance = 0.01f;

    /// <summary>...and turned less than this many degrees from its target rotation.</summary>
    public const float ArrivalDegrees = 0.01f;

    /// <summary>Written to the log at every map click.</summary>
    public const string ClickMessage = "ok";

    /// <summary>The map camera's rotation: 90 degrees about x, looking straight down.</summary>
    public static readonly Quaternion LookingDown = Rotations.Euler(90f, 0f, 0f);

    /// <summary>Rotations closer than this (absolute dot product) count as equal.</summary>
    private const float SameRotationDot = 0.999999f;

    /// <summary>The object a map click moves.</summary>
    public GameObject? playerGO;

    /// <summary>The whole player rig, inactive while the map is open.</summary>
    public GameObject? playerAll;

    /// <summary>The first-person camera.</summary>
    public Camera? mainCamera;

    /// <summary>The overhead camera; its object is inactive except while the map is used.</summary>
    public Camera? mapCamera;

    /// <summary>Height of the open map camera above the player, in world units.</summary>
    public float mapHeight = 100f;

    /// <summary>Transition speed factor, per second: each frame the camera covers this times the frame's
    /// game seconds of what is left of the way.</summary>
    public float cameraSpeed = 5f;

    /// <summary>The layers a map click may land on.</summary>
    public int groundLayer = Physics.DefaultRaycastLayers;

    /// <summary>Fetched from <see cref="CursorControll.Instance"/> at start.</summary>
    public CursorControll? cursorControll;

    /// <summary>The first-person camera's position recorded at start, in its parent's frame (the world
    /// for a camera without a parent), so that a camera riding on the player returns to the player's head
    /// wherever the player has walked or been moved to since.</summary>
    public Vector3 mainCameraPosition;

    /// <summary>The first-person camera's rotation recorded at start, in the same frame.</summary>
    public Quaternion mainCameraRotation = Quaternion.Identity;

    /// <summary>The map is open or opening.</summary>
    public bool isOpenMap;

    /// <summary>A camera transition is running.</summary>
    public bool isTransitioning;

    /// <summary>Scene data; nothing depends on it.</summary>
    public CharacterController? playerController;

    /// <summary>The hint shown while the map is open.</summary>
    public GameObject? panelText;

    /// <summary>Height of <see cref="playerGO"/>'s pivot above the player's feet, in world units. A map
    /// click puts the pivot this far above the ground hit, so the feet land on it: 0 for a rig whose
    /// pivot is at its feet, half the capsule's height (and a little air) for a character capsule whose
    /// pivot is its middle, which would otherwise start half buried.</summary>
    public float pivotAboveFeet;

    protected override void Start()
    {
        cursorControll = CursorControll.Instance;
        if (mainCamera is null || mapCamera is null || playerGO is null)
        {
            Log.Error("MapControl needs its main camera, map camera and player object; the map is off.", this);
            enabled = false;
            return;
        }
        mapCamera.gameObject.SetActive(false);
        mainCameraPosition = mainCamera.transform.localPosition;
        mainCameraRotation = mainCamera.transform.localRotation;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.M) && !isTransitioning) OpenCloseMap();
        if (isTransitioning) StepTransition();
        if (isOpenMap && Input.GetMouseButtonDown(0)) SetPlayerPosition();
    }

    /// <summary>Opens the closed map or closes the open one, with the click; also bound to an interface button.</summary>
    public void OpenCloseMap()
    {
        FrameThread.Assert("MapControl.OpenCloseMap");
        if (mainCamera is null || mapCamera is null) return;
        bool wasOpen = isOpenMap;
        isTransitioning = true;
        isOpenMap = !isOpenMap;
        InterfaceSounds.Play(InterfaceSound.Click);
        if (!wasOpen)
        {
            mapCamera.gameObject.SetActive(true);
            mapCamera.transform.SetPositionAndRotation(mainCamera.transform.position, LookingDown);
            panelText?.SetActive(true);
            DisablePlayer();
            cursorControll?.ShowCursor();
        }
        else
        {
            mainCamera.transform.SetLocalPositionAndRotation(mainCameraPosition, mainCameraRotation);
            panelText?.SetActive(false);
            EnablePlayer();
            cursorControll?.HideCursor();
        }
    }

    /// <summary>Moves the player to the ground under the pointer, seen through the map camera, then
    /// closes the map; a click that hits nothing only closes it.</summary>
    public void SetPlayerPosition()
    {
        FrameThread.Assert("MapControl.SetPlayerPosition");
        Log.Info(ClickMessage, this);
        if (mapCamera is null) return;
        var ray = mapCamera.ScreenPointToRay(Input.mousePosition);
        if (playerGO is not null && Physics.Raycast(ray, out var hit, float.PositiveInfinity, groundLayer))
            playerGO.transform.position = hit.point + Vector3.UnitY * pivotAboveFeet;
        OpenCloseMap();
    }

    /// <summary>Switches the player rig off.</summary>
    public void DisablePlayer() => playerAll?.SetActive(false);

    /// <summary>Switches the player rig on.</summary>
    public void EnablePlayer() => playerAll?.SetActive(true);

    private void StepTransition()
    {
        var moving = (isOpenMap ? mapCamera : mainCamera)!.transform;
        Vector3 targetPosition;
        Quaternion targetRotation;
        if (isOpenMap)
        {
            targetPosition = playerGO!.transform.position + Vector3.UnitY * mapHeight;
            targetRotation = LookingDown;
        }
        else
        {
            var parent = moving.parent;
            targetPosition = parent is null ? mainCameraPosition : parent.TransformPoint(mainCameraPosition);
            targetRotation = parent is null ? mainCameraRotation : parent.rotation * mainCameraRotation;
        }

        float t = Math.Clamp(GameTime.deltaTime * cameraSpeed, 0f, 1f);
        var position = Vector3.Lerp(moving.position, targetPosition, t);
        var rotation = Quaternion.Slerp(moving.rotation, targetRotation, t);
        moving.SetPositionAndRotation(position, rotation);
        if (Vector3.Distance(position, targetPosition) >= ArrivalDistance || AngleDegrees(rotation, targetRotation) >= ArrivalDegrees) return;

        isTransitioning = false;
        if (isOpenMap)
        {
            mainCamera!.gameObject.SetActive(false);
        }
        else
        {
            mapCamera!.gameObject.SetActive(false);
            mainCamera!.gameObject.SetActive(true);
        }
    }

    private static float AngleDegrees(Quaternion a, Quaternion b)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return dot > SameRotationDot ? 0f : 2f * MathF.Acos(MathF.Min(dot, 1f)) * Rotations.RadiansToDegrees;
    }
}
