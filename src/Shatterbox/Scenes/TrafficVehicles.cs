using System.Numerics;
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Tools;
using Shatterbox.Game.Vehicles;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Loading;
using Shatterbox.Voxels.Meshing;
using Shatterbox.Voxels.Objects;
using Shatterbox.Voxels.Providers;

namespace Shatterbox.Scenes;

/// <summary>Builds driveable vehicles from the shipped assemblies (a body and its axles): the body a
/// dynamic voxel object on a rigid body with a convex mesh collider and a voxel collider, so it carves
/// what it rams and loses voxels itself; a car controller on four wheel colliders under the front and
/// the rearmost axle; every axle cut into two visible wheels posed by their wheel colliders. The
/// vehicle's front is its local +x, its up +y; its origin the middle of the body's underside, which
/// is also where its mass is centred.</summary>
internal static class TrafficVehicles
{
    /// <summary>Edge length of a vehicle voxel in scene units.</summary>
    public const float VoxelSize = 0.1f;

    /// <summary>The layer of every vehicle's body.</summary>
    public const int VehicleLayer = 8;

    public const float SuspensionDistance = 0.25f;
    public const float SuspensionTarget = 0.5f;

    /// <summary>One kind of vehicle and its scene values.</summary>
    /// <param name="MotorForce">The car controller's drive torque on each front wheel, newton metres.</param>
    /// <param name="Spring">Suspension spring per wheel, newtons per metre; the damper is set for a lightly damped ride.</param>
    internal sealed record Kind(string Name, string ModelPath, float Mass, float MotorForce, float Spring, float WheelMass);

    public static readonly Kind Car = new("Car", "vehicles/car_parts", 1200f, 550f, 35000f, 20f);
    public static readonly Kind Bus = new("Bus", "vehicles/bus_parts", 6000f, 2600f, 170000f, 60f);
    public static readonly Kind Truck = new("Truck", "vehicles/truck_parts", 5000f, 2300f, 140000f, 50f);

    /// <summary>Settings for vehicle bodies: built on three threads, switched off when emptied, so the
    /// pool keeps the vehicle.</summary>
    public static MeshSettingsObj MeshSettings() => new()
    {
        mesherType = MeshSettingsObj.MeshCalculationType.Parallel3,
        emptyAction = MeshSettingsObj.EmptyAction.Deactive,
    };

    /// <summary>Reads every model of the assembly into the voxel manager's cache while the scene is
    /// built, so the first launch of a vehicle copies cached grids instead of parsing its file.</summary>
    public static void Preload(VoxelManager manager, VoxAssembly assembly)
    {
        foreach (var part in assembly.Parts) manager.LoadAndCacheVoxFile(assembly.Path, part.ModelIndex)?.Dispose();
    }

    /// <summary>The height of a vehicle's origin above level ground when it rests on its wheels.</summary>
    public static float RideHeight(VoxAssembly assembly) => assembly.Single("body").Origin.y * VoxelSize;

    /// <summary>An inactive vehicle of <paramref name="kind"/>, a root of the scene.</summary>
    public static GameObject Build(VoxelManager manager, VoxAssembly assembly, Kind kind, MeshSettingsObj meshSettings)
    {
        var body = assembly.Single("body");
        var axles = assembly.Named("axle").OrderByDescending(a => a.Origin.x + a.Size.x * 0.5f).ToArray();
        if (axles.Length < 2) throw new InvalidDataException($"{assembly.Path} needs at least two axles, it has {axles.Length}");
        var pivot = new Vector3(body.Origin.x + body.Size.x * 0.5f, body.Origin.y, body.Origin.z + body.Size.z * 0.5f);

        var root = new GameObject(kind.Name) { layer = VehicleLayer };
        root.SetActive(false);
        var voxels = root.AddComponent<DynamicVoxelObj>();
        voxels.objectScale = VoxelSize;
        voxels.setPivot = false;
        voxels.calculateVoxelCount = true;
        voxels.QuickSetup(manager);
        voxels.meshSettings = meshSettings;
        ((MeshCollider)voxels.targetCollider!).convex = true;
        voxels.targetFilter!.transform.localPosition = (ToVector(body.Origin) + new Vector3(0.5f) - pivot) * VoxelSize;
        var provider = root.AddComponent<VoxFileDataProvider>();
        provider.modelPath = assembly.Path;
        provider.modelIndex = body.ModelIndex;

        var rigidbody = root.AddComponent<Rigidbody>();
        rigidbody.mass = kind.Mass;
        rigidbody.angularDrag = 0.3f;
        var ram = root.AddComponent<VoxCollider>();
        // A tunnel as wide as the vehicle, reaching through a wall: what it strikes at speed gives way.
        ram.minCollisionRelative = 1.5f;
        ram.destructionRadius = 2.2f;
        ram.useObjScale = true;
        ram.destructionType = DestructionData.DestructionType.Line;

        var controller = root.AddComponent<CarController>();
        controller.motorForce = kind.MotorForce;
        var traffic = root.AddComponent<TrafficCar>();
        traffic.rideHeight = RideHeight(assembly);
        traffic.front = new Vector3(body.Origin.x + body.Size.x - pivot.X, body.Size.y * 0.45f, 0f) * VoxelSize;
        var extraColliders = new List<WheelCollider>();
        var extraTransforms = new List<Transform>();
        for (int a = 0; a < axles.Length; a++)
        {
            var axle = axles[a];
            string where = a == 0 ? "Front" : a == axles.Length - 1 ? "Rear" : $"Middle {a}";
            var (right, left) = Wheels(manager, assembly, axle, pivot, root.transform, kind, where);
            if (a == 0)
            {
                (controller.frontLeftWheelCollider, controller.frontLeftWheelTransform) = left;
                (controller.frontRightWheelCollider, controller.frontRightWheelTransform) = right;
            }
            else if (a == axles.Length - 1)
            {
                (controller.rearLeftWheelCollider, controller.rearLeftWheelTransform) = left;
                (controller.rearRightWheelCollider, controller.rearRightWheelTransform) = right;
            }
            else
            {
                extraColliders.AddRange([left.collider, right.collider]);
                extraTransforms.AddRange([left.visible, right.visible]);
            }
        }
        traffic.extraWheelColliders = [.. extraColliders];
        traffic.extraWheelTransforms = [.. extraTransforms];

        var engine = root.AddComponent<AudioSource>();
        engine.clip = SoundBank.Get("engine_loop");
        engine.loop = true;
        engine.playOnAwake = false;
        engine.spatialBlend = 1f;
        engine.minDistance = 4f;
        engine.maxDistance = 60f;
        engine.volume = kind == Car ? 0.35f : 0.5f;
        traffic.engine = engine;
        traffic.crashClip = SoundBank.Get("car_crash");
        return root;
    }

    /// <summary>The two wheels of <paramref name="axle"/>: the right one (−z, the axle's low half) and
    /// the left one (+z), each a wheel collider and a visible wheel posed from it.</summary>
    private static ((WheelCollider collider, Transform visible) right, (WheelCollider collider, Transform visible) left) Wheels(
        VoxelManager manager, VoxAssembly assembly, VoxAssembly.Part axle, Vector3 pivot, Transform car, Kind kind, string where)
    {
        int middle = axle.Size.z / 2;
        var counts = assembly.FilledPerZ(axle);
        return (Wheel(0, middle, "Right"), Wheel(middle, axle.Size.z, "Left"));

        (WheelCollider, Transform) Wheel(int z0, int z1, string side)
        {
            // The tyre is the run of full layers in this half; the rest is the shaft's stub.
            int full = counts[z0..z1].Max() / 2;
            int tyre0 = z0, tyre1 = z1;
            while (tyre0 < z1 && counts[tyre0] < full) tyre0++;
            while (tyre1 > tyre0 && counts[tyre1 - 1] < full) tyre1--;
            var centre = new Vector3(axle.Origin.x + axle.Size.x * 0.5f, axle.Origin.y + axle.Size.y * 0.5f, axle.Origin.z + (tyre0 + tyre1) * 0.5f);
            var halfCentre = centre with { Z = axle.Origin.z + (z0 + z1) * 0.5f };
            var localCentre = (centre - pivot) * VoxelSize;

            var colliderObject = new GameObject($"{where} {side} Wheel Collider");
            colliderObject.transform.SetParent(car, false);
            // Wheel colliders roll along their +z: turned a quarter, along the vehicle's +x.
            colliderObject.transform.SetLocalPositionAndRotation(localCentre + Vector3.UnitY * (SuspensionTarget * SuspensionDistance), Rotations.Euler(0, 90, 0));
            var collider = colliderObject.AddComponent<WheelCollider>();
            collider.radius = axle.Size.y * 0.5f * VoxelSize;
            collider.mass = kind.WheelMass;
            collider.suspensionDistance = SuspensionDistance;
            float sprung = kind.Mass / 4f;
            collider.suspensionSpring = new JointSpring(kind.Spring, 2f * 0.6f * MathF.Sqrt(kind.Spring * sprung), SuspensionTarget);

            // The visible wheel is posed in the collider's turned frame; the model inside it is turned
            // back, so its axle (along the vehicle's z) lies along the pose's x.
            var visible = new GameObject($"{where} {side} Wheel");
            visible.transform.SetParent(car, false);
            visible.transform.SetLocalPositionAndRotation(localCentre, Rotations.Euler(0, 90, 0));
            var model = new GameObject("Model");
            model.transform.SetParent(visible.transform, false);
            var back = Rotations.Euler(0, -90, 0);
            model.transform.SetLocalPositionAndRotation(Vector3.Transform((halfCentre - centre) * VoxelSize, back), back);
            var wheelVoxels = model.AddComponent<VoxelObjBase>();
            wheelVoxels.objectScale = VoxelSize;
            wheelVoxels.pivotPlacement = new Vector3(0.5f);
            var mesh = new GameObject("Voxel Mesh");
            mesh.transform.SetParent(model.transform, false);
            wheelVoxels.targetFilter = mesh.AddComponent<MeshFilter>();
            var renderer = mesh.AddComponent<MeshRenderer>();
            renderer.material = manager.standardMaterial;
            wheelVoxels.meshSettings = WheelMeshSettings;
            var wheelProvider = model.AddComponent<AxleWheelDataProvider>();
            wheelProvider.modelPath = assembly.Path;
            wheelProvider.modelIndex = axle.ModelIndex;
            wheelProvider.zStart = z0;
            wheelProvider.zEnd = z1;
            return (collider, visible.transform);
        }
    }

    /// <summary>Wheels have no collider and are never carved: built once, on the calling thread.</summary>
    private static readonly MeshSettingsObj WheelMeshSettings = new() { useThreadedCollisionBaking = false, emptyAction = MeshSettingsObj.EmptyAction.Deactive };

    private static Vector3 ToVector(Int3 v) => new(v.x, v.y, v.z);
}
