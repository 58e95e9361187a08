using System.Numerics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Randomness;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Game.Demo;

/// <summary>Throws or places <see cref="items"/> where the player clicks. <see cref="SelectItem"/> (bound
/// to the item buttons) enters item mode; in item mode each press outside the interface spawns a copy of
/// the selected item's template and either sticks it to the surface under the pointer or throws it from
/// this object's position along the pointer ray. Escape leaves item mode. Main thread only.</summary>
public sealed class SphereHit : Component
{
    /// <summary>How far a placement ray reaches, in world units.</summary>
    public const float MaxRayDistance = 999f;

    /// <summary>Angular speed change of a randomly spun throw, radians per second.</summary>
    public const float RandomTorqueSpeed = 5f;

    public Camera? cam;

    public Item[] items = [];

    public bool inItemMode;

    [NonCopied] private int selectedItem;

    /// <summary>The item thrown or placed by the next click.</summary>
    public int SelectedItem => selectedItem;

    /// <summary>Enters item mode with <see cref="items"/>[<paramref name="index"/>].</summary>
    /// <exception cref="ArgumentOutOfRangeException">There is no item at <paramref name="index"/>.</exception>
    public void SelectItem(int index)
    {
        if ((uint)index >= (uint)items.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {items.Length} items");
        selectedItem = index;
        inItemMode = true;
    }

    protected override void Start() => inItemMode = false;

    protected override void Update()
    {
        if (!inItemMode || UIInput.IsPointerOverUI()) return;
        if (Input.GetKeyDown(KeyCode.Escape)) inItemMode = false;
        if (!Input.GetMouseButtonDown(0) || cam is null) return;
        if (items[selectedItem] is not { item: { } template } selected) return;

        var copy = Instantiate(template);
        copy.SetActive(true);
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        if (selected.placeToHit)
        {
            if (!Physics.Raycast(ray, out var hit, MaxRayDistance)) return;
            copy.transform.SetPositionAndRotation(hit.point, Rotations.LookRotation(hit.normal, Vector3.UnitY));
            copy.transform.SetParent(hit.transform);
            return;
        }
        if (copy.GetComponent<Rigidbody>() is not { } body) return;
        body.position = transform.position;
        body.rotation = EngineRandom.rotation;
        body.AddForce(ray.Direction * selected.throwSpeed, ForceMode.VelocityChange);
        // A velocity change of the spin, as for the throw; set directly so it also holds before the body joins the physics.
        if (selected.randomTorque) body.angularVelocity += EngineRandom.onUnitSphere * RandomTorqueSpeed;
        else body.rotation = Rotations.LookRotation(ray.Direction, Vector3.UnitY);
    }
}
