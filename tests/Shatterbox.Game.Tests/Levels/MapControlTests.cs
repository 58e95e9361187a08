/*
 * Exercises the overhead map: opening it with M, the camera's rise, closing it, and moving the
 * player by clicking the ground. Build creates the ground, player rig, cameras and map, then steps
 * once so that start-up has run; OpenFully and Click drive the map through simulated input.
 * Expected landing points are worked out from the map camera's own pointer ray and the plane y =
 * 0, independently of the physics query. Most map state is read straight after the frame that
 * handled the input, because the order of changes matters.
 */
using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Interface;
using Shatterbox.Game.Levels;
using Xunit;

namespace Shatterbox.Game.Tests.Levels;

public sealed class MapControlTests : GameFlowFixture
{
    /// <summary>
    /// Layer numbers become mask bits when used: 1 &lt;&lt; 8 is 256 and 1 &lt;&lt; 9 is 512, so
    /// neither mask includes the other layer.
    /// </summary>
    private const int GroundLayer = 8;
    private const int OtherLayer = 9;
    /// <summary>
    /// Bounds the waiting loops, so a rise that never arrives ends in a failed assertion instead of
    /// a hang.
    /// </summary>
    private const int MostFramesOfATransition = 600;

    /// <summary>
    /// With no rotation on the player or head, these offsets add up: the first-person camera starts
    /// at (3, 1 + 0.6, 4 + 0.1) = (3, 1.6, 4.1).
    /// </summary>
    private static readonly Vector3 start = new(3f, 1f, 4f);
    private static readonly Vector3 eye = new(0f, 0.6f, 0f);
    private static readonly Vector3 cameraOffset = new(0f, 0f, 0.1f);
    private static readonly Quaternion cameraTilt = Rotations.Euler(10f, 0f, 0f);

    private readonly NullRenderBackend screen;
    /// <summary>
    /// The scene references are filled in by Build, so a test has to call it before using them.
    /// </summary>
    private MapControl map = null!;
    private GameObject rig = null!;
    private GameObject player = null!;
    private Transform head = null!;
    private Camera mainCamera = null!;
    private Camera mapCamera = null!;
    private GameObject hint = null!;

    public MapControlTests()
    {
        AddPhysics(1);
        screen = AddRendering();
    }

    [Fact]
    public void AtStartTheMapCameraIsOffAndTheCameraPlacementIsRecorded()
    {
        Build();

        Assert.False(mapCamera.gameObject.activeSelf);
        // The recorded placement is the local offset under the head, not the world position, which
        // would be (3, 1.6, 4.1).
        Assert.Equal(cameraOffset, map.mainCameraPosition);
        Assert.Equal(cameraTilt, map.mainCameraRotation);
        Assert.Same(CursorControll.Instance, map.cursorControll);
        Assert.False(map.isOpenMap);
    }

    [Fact]
    public void MOpensTheMapAndTheMapCameraRisesOverThePlayer()
    {
        Build();
        // Read before the key press, since opening the map moves the view away from this point.
        Vector3 from = mainCamera.transform.position;
        Vector3 target = start + new Vector3(0f, map.mapHeight, 0f);

        Tap(KeyCode.M);

        Assert.True(map.isOpenMap);
        Assert.True(map.isTransitioning);
        Assert.True(mapCamera.gameObject.activeSelf);
        Assert.False(rig.activeSelf);
        Assert.True(hint.activeSelf);
        Assert.True(Cursor.visible);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        AssertSameRotation(MapControl.LookingDown, mapCamera.transform.rotation);
        // The rise starts at the first-person camera and covers deltaTime x cameraSpeed of the way each frame.
        AssertNear(Vector3.Lerp(from, target, 1f / 60f * map.cameraSpeed), mapCamera.transform.position);
        // The rendered frame must already use the moved camera, so the rise has to happen before
        // drawing within the step.
        Assert.Equal(mapCamera.transform.position, screen.LastFrame!.Camera.Position);

        // Counting starts at 1 because the step inside Tap has already moved the camera once.
        int frames = 1;
        float height = mapCamera.transform.position.Y;
        while (map.isTransitioning && frames < MostFramesOfATransition)
        {
            Host.Step();
            frames++;
            Assert.True(mapCamera.transform.position.Y > height, $"frame {frames}: the map camera did not rise");
            height = mapCamera.transform.position.Y;
        }

        // The upper bound proves that the loop ended by arrival and not by the cap; the lower one
        // rejects a rise that jumps to its target.
        Assert.InRange(frames, 30, MostFramesOfATransition - 1);
        Assert.True(Vector3.Distance(target, mapCamera.transform.position) < MapControl.ArrivalDistance);
        // This is the camera object's own flag. Switching off the rig alone would hide the camera
        // but leave activeSelf true.
        Assert.False(mainCamera.gameObject.activeSelf);
        Assert.True(mapCamera.gameObject.activeSelf);
        Assert.Same(mapCamera, Camera.main);
        Assert.True(map.isOpenMap);
    }

    /// <summary>
    /// A second M must neither close the map nor restart the rise: the camera has to end higher
    /// than before the key press.
    /// </summary>
    [Fact]
    public void MDuringTheRiseIsIgnored()
    {
        Build();
        Tap(KeyCode.M);
        Host.StepFrames(5);
        float height = mapCamera.transform.position.Y;

        Tap(KeyCode.M);

        Assert.True(map.isOpenMap);
        Assert.True(map.isTransitioning);
        Assert.False(rig.activeSelf);
        Assert.True(mapCamera.transform.position.Y > height);
    }

    /// <summary>
    /// A camera on the head is restored relative to it and so follows the player, while a free
    /// camera returns to its recorded world position.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MOnTheOpenMapClosesItInTheSameFrameAndPutsTheCameraBack(bool cameraOnPlayer)
    {
        Build(cameraOnPlayer);
        Vector3 recordedWorld = mainCamera.transform.position;
        Quaternion recordedWorldRotation = mainCamera.transform.rotation;
        // The player walks on; a camera of its own stays behind on its head, a free camera is moved off.
        player.transform.position += new Vector3(5f, 0f, -2f);
        // The shift gives the free camera something to undo. It must come back to (3, 1.6, 4.1),
        // whatever the player did.
        if (!cameraOnPlayer) mainCamera.transform.position += new Vector3(1f, 1f, 1f);
        OpenFully();

        Tap(KeyCode.M);

        Assert.False(map.isOpenMap);
        Assert.False(map.isTransitioning);
        Assert.False(mapCamera.gameObject.activeSelf);
        // activeInHierarchy needs both the camera object and its parents to be active, so this
        // also covers the rig being switched on again.
        Assert.True(mainCamera.gameObject.activeInHierarchy);
        Assert.True(rig.activeSelf);
        Assert.False(hint.activeSelf);
        Assert.False(Cursor.visible);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        Assert.Same(mainCamera, Camera.main);
        if (cameraOnPlayer)
        {
            AssertNear(head.TransformPoint(cameraOffset), mainCamera.transform.position);
            // States the same point without the head's transform: the player at (8, 1, 2) puts the
            // camera at (8, 1.6, 2.1).
            AssertNear(player.transform.position + eye + cameraOffset, mainCamera.transform.position);
        }
        else
        {
            AssertNear(recordedWorld, mainCamera.transform.position);
        }
        AssertSameRotation(recordedWorldRotation, mainCamera.transform.rotation);
    }

    [Fact]
    public void AClickOnTheOpenMapMovesThePlayerToTheGroundUnderThePointerAndClosesTheMap()
    {
        Build();
        OpenFully();
        // An off-centre pointer makes the landing point differ from the spot straight below the
        // map camera.
        var pointer = new Vector2(Screen.width * 0.55f, Screen.height * 0.45f);
        var ray = mapCamera.ScreenPointToRay(pointer);
        // Solves origin.Y + t * direction.Y = 0 for t. The ray points down, so direction.Y is
        // negative and t positive; from height 30 with a direction.Y of -1, t is 30.
        Vector3 expected = ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);
        // Emptied so that the "ok" found below can only come from this click.
        Log.Clear();

        Click(pointer);

        AssertNear(expected, player.transform.position);
        // Guards the test itself: if the target lay near the start, a player who never moved could
        // almost pass.
        Assert.True(Vector3.Distance(start, expected) > 5f);
        Assert.False(map.isOpenMap);
        Assert.True(rig.activeSelf);
        Assert.True(Log.Contains(LogLevel.Information, "ok"));
        // The state of the transition and cameras is checked one frame after the click, whereas
        // the player and the rig are checked at once.
        Host.Step();
        Assert.False(map.isTransitioning);
        Assert.True(mainCamera.gameObject.activeInHierarchy);
        Assert.False(mapCamera.gameObject.activeSelf);
    }

    [Fact]
    public void AClickPutsTheFeetOfARigPivotedAboveThemOnTheGround()
    {
        Build();
        // The pivot must end 0.9 above the hit point, at y = 0.9, so that the feet touch the
        // ground at y = 0.
        map.pivotAboveFeet = 0.9f;
        OpenFully();
        var pointer = new Vector2(Screen.width * 0.4f, Screen.height * 0.6f);
        var ray = mapCamera.ScreenPointToRay(pointer);
        Vector3 ground = ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);

        Click(pointer);

        AssertNear(ground + new Vector3(0f, 0.9f, 0f), player.transform.position);
    }

    [Theory]
    [InlineData("beyond the ground")]
    [InlineData("ground on another layer")]
    public void AClickThatHitsNoGroundOnlyClosesTheMap(string miss)
    {
        Build();
        var pointer = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        // The corner pixel sends the ray past the edge of the 40 x 40 ground. In the other case
        // the mask leaves the ground out and the ray misses the small roof.
        if (miss == "beyond the ground") pointer = new Vector2(1f, 1f);
        else map.groundLayer = 1 << OtherLayer;
        OpenFully();
        Log.Clear();

        Click(pointer);

        Assert.Equal(start, player.transform.position);
        Assert.False(map.isOpenMap);
        Assert.True(rig.activeSelf);
        // The message appears on a miss too, so "ok" in the log does not prove that the player
        // moved.
        Assert.True(Log.Contains(LogLevel.Information, "ok"));
    }

    [Fact]
    public void AClickDuringTheRiseCountsAsAClickOnTheOpenMap()
    {
        Build();
        Tap(KeyCode.M);
        Host.StepFrames(5);

        var pointer = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);

        Click(pointer);

        // The map camera rose once more in that frame before the click was seen, and stayed there.
        var ray = mapCamera.ScreenPointToRay(pointer);
        // Confirms that the camera was stopped partway: at least 5 above the player's start, yet
        // at least 1 below its target height.
        Assert.InRange(ray.Origin.Y, start.Y + 5f, start.Y + map.mapHeight - 1f);
        // Here the ray is taken after the click, because the camera still moved in that frame and
        // an earlier ray would give another landing point.
        AssertNear(ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y), player.transform.position);
        Assert.Equal(0f, player.transform.position.Y, 3);
        Assert.False(map.isOpenMap);
        Host.Step();
        Assert.False(map.isTransitioning);
        Assert.False(mapCamera.gameObject.activeSelf);
        Assert.Same(mainCamera, Camera.main);
    }

    [Fact]
    public void WithoutItsCamerasTheMapIsOffAndSaysSo()
    {
        // No fields are set, so the first step must disable the component and log the error; the M
        // that follows then has no effect.
        var broken = new GameObject("Map").AddComponent<MapControl>();
        Host.Step();

        Tap(KeyCode.M);

        Assert.False(broken.enabled);
        Assert.False(broken.isOpenMap);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("MapControl needs", StringComparison.Ordinal));
    }

    /// <summary>A 40 x 40 ground with its top at y = 0, the player rig (player, head, first-person camera)
    /// standing on it, the map camera, the hint and the map, started.</summary>
    private void Build(bool cameraOnPlayer = true)
    {
        // The map picks up CursorControll.Instance when it starts, so this object has to exist
        // before the step at the end.
        new GameObject("Cursor").AddComponent<CursorControll>();
        var ground = new GameObject("Ground") { layer = GroundLayer };
        // A box 1 high centred at -0.5 spans y from -1 to 0, which puts the walking surface at
        // zero.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
        var elsewhere = new GameObject("Roof") { layer = OtherLayer };
        elsewhere.transform.position = new Vector3(0f, 50f, 0f);
        elsewhere.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);

        rig = new GameObject("Player Rig");
        player = new GameObject("Player");
        player.transform.SetParent(rig.transform, false);
        player.transform.position = start;
        head = new GameObject("Head").transform;
        head.SetParent(player.transform, false);
        head.localPosition = eye;
        var cameraObject = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraObject.transform.SetParent(head, false);
        cameraObject.transform.SetLocalPositionAndRotation(cameraOffset, cameraTilt);
        mainCamera = cameraObject.AddComponent<Camera>();
        // Detaching with the world position kept leaves the camera in the same place, but outside
        // the rig, so switching off the rig no longer affects it.
        if (!cameraOnPlayer) cameraObject.transform.SetParent(null, worldPositionStays: true);

        mapCamera = new GameObject("Map Camera").AddComponent<Camera>();
        hint = Thing("Map Hint", active: false);
        map = new GameObject("Map").AddComponent<MapControl>();
        map.playerGO = player;
        map.playerAll = rig;
        map.mainCamera = mainCamera;
        map.mapCamera = mapCamera;
        map.groundLayer = 1 << GroundLayer;
        map.panelText = hint;
        // Runs the map's start-up only now, after its references have been assigned.
        Host.Step();
    }

    private void OpenFully()
    {
        Tap(KeyCode.M);
        for (int i = 0; map.isTransitioning && i < MostFramesOfATransition; i++) Host.Step();
        // Tells a finished rise from a loop that ran into its frame limit.
        Assert.False(map.isTransitioning);
        Assert.True(map.isOpenMap);
    }

    private void Click(Vector2 pointer)
    {
        Devices.MoveMouseTo(pointer);
        Devices.PressMouseButton(0);
        Host.Step();
        // The release comes after the step, so the button counts as held for the whole clicked
        // frame and is up again by the next one.
        Devices.ReleaseMouseButton(0);
    }

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute value. The
    /// threshold allows about half a degree, as 2 * acos(0.99999) is roughly 0.009 radians.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
