using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Voxels.Objects;

namespace Shatterbox.Game.Demo;

/// <summary>Carves spheres out of the dynamic voxel object under the pointer: one request per frame while
/// the primary button is held, or with left Shift held only on the frame the button goes down. Requests
/// made while the object is still busy are refused by it, so holding the button digs a tunnel one
/// accepted sphere at a time. Presses on the interface are left to the interface. Main thread only.</summary>
public sealed class ClickToDestroy : Component
{
    /// <summary>How far the pointer ray reaches, in world units.</summary>
    public const float MaxRayDistance = 999f;

    public Camera? cam;

    /// <summary>Sphere radius in grid cells.</summary>
    public float destructionRadius = 2f;

    /// <summary>Leaves the demo for the start scene (build index 0).</summary>
    public void SwitchToMovement() => SceneManager.LoadScene(0);

    protected override void Update()
    {
        bool act = Input.GetKey(KeyCode.LeftShift) ? Input.GetMouseButtonDown(0) : Input.GetMouseButton(0);
        if (!act || cam is null || UIInput.IsPointerOverUI()) return;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        if (!Physics.Raycast(ray, out var hit, MaxRayDistance)) return;
        var target = hit.collider.gameObject.GetComponentInParent<DynamicVoxelObj>();
        target?.AddDestruction_Sphere(hit.point, destructionRadius);
    }
}
