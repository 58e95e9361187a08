using System.Numerics;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Scene;

/// <summary>Position, rotation and scale of a <see cref="GameObject"/>, relative to its parent.
///
/// <para>Conventions: Y is up, +Z is forward, +X is right (a left-handed frame, the renderer follows
/// it). Rotations are <see cref="Quaternion"/>s of System.Numerics; <c>q1 * q2</c> applies q2 first.
/// Euler angles are degrees (x pitch, y yaw, z roll), applied Z first, then X, then Y, so
/// <c>Euler(x, y, z) = Y(y) * X(x) * Z(z)</c>; a positive yaw turns +Z towards +X, a positive pitch
/// turns +Z towards -Y. Matrices use the row-vector convention of System.Numerics
/// (<c>Vector3.Transform(p, localToWorldMatrix)</c>), local matrix = scale * rotation * translation,
/// world = local * parent world. World values are cached and recomputed lazily after a change to
/// this transform or an ancestor.</para></summary>
public sealed partial class Transform : Component
{
    internal readonly List<Transform> children = new(0);
    internal Transform? parentTransform;

    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;

    private bool worldDirty = true;
    private bool inverseDirty = true;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private Quaternion worldRot = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;

    internal Transform()
    {
    }

    /// <summary>The parent, or null for a root. Setting it keeps the world pose.</summary>
    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this transform for a root).</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform is not null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The transform has {children.Count} children.");
        return children[index];
    }

    public Vector3 localPosition
    {
        get => localPos;
        set
        {
            localPos = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set
        {
            localRot = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => localScl;
        set
        {
            localScl = value;
            MarkDirty();
        }
    }

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set => localPosition = parentTransform is null ? value : Vector3.Transform(value, parentTransform.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get
        {
            RefreshWorld();
            return worldRot;
        }
        set => localRotation = parentTransform is null ? value : Quaternion.Inverse(parentTransform.rotation) * value;
    }

    /// <summary>World scale as the product of the local scales up the chain; exact without rotated,
    /// non-uniformly scaled ancestors.</summary>
    public Vector3 lossyScale
    {
        get
        {
            RefreshWorld();
            return worldScale;
        }
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        get => Rotations.ToEuler(rotation);
        set => rotation = Rotations.Euler(value);
    }

    public Vector3 localEulerAngles
    {
        get => Rotations.ToEuler(localRot);
        set => localRotation = Rotations.Euler(value);
    }

    /// <summary>World +Z of this transform. Setting it turns the transform to look along the value with
    /// world up as up.</summary>
    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            RefreshWorld();
            return localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            RefreshWorld();
            if (inverseDirty)
            {
                Matrix4x4.Invert(localToWorld, out worldToLocal);
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    public void SetLocalPositionAndRotation(Vector3 localPosition, Quaternion localRotation)
    {
        localPos = localPosition;
        localRot = Quaternion.Normalize(localRotation);
        MarkDirty();
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        this.rotation = rotation;
        this.position = position;
    }

    /// <summary>Makes <paramref name="newParent"/> the parent (null: a root of the object's scene) and
    /// appends this transform as its last child. With <paramref name="worldPositionStays"/> the world
    /// position, rotation and scale are kept, otherwise the local ones. A parent that is this transform
    /// or one of its descendants is refused with an error in the log.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        FrameThread.Assert("Transform.SetParent");
        if (newParent == parentTransform) return;
        if (newParent is not null)
        {
            if (newParent.gameObject.isDestroyed) throw new ArgumentException("The new parent has been removed.", nameof(newParent));
            if (newParent.IsChildOf(this))
            {
                Log.Error($"Cannot make '{name}' a child of itself or of one of its descendants.", this);
                return;
            }
        }
        var go = gameObject;
        Vector3 worldPos = default, worldScl = default;
        Quaternion worldRotation = default;
        if (worldPositionStays)
        {
            worldPos = position;
            worldRotation = rotation;
            worldScl = lossyScale;
        }

        if (parentTransform is null) go.sceneRecord.RemoveRoot(go);
        else parentTransform.children.Remove(this);

        parentTransform = newParent;
        if (newParent is null)
        {
            go.sceneRecord.AddRoot(go);
        }
        else
        {
            newParent.children.Add(this);
            var scene = newParent.gameObject.sceneRecord;
            if (scene != go.sceneRecord) go.SetSceneRecursive(scene);
        }

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                localPos = worldPos;
                localRot = Quaternion.Normalize(worldRotation);
                localScl = worldScl;
            }
            else
            {
                localPos = Vector3.Transform(worldPos, newParent.worldToLocalMatrix);
                localRot = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRotation);
                localScl = DivideScale(worldScl, newParent.lossyScale);
            }
        }
        MarkDirty();
        go.UpdateHierarchyActivation();
    }

    public int GetSiblingIndex() => parentTransform is null ? gameObject.sceneRecord.RootIndexOf(gameObject) : parentTransform.children.IndexOf(this);

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped to the
    /// valid range). Roots keep their order.</summary>
    public void SetSiblingIndex(int index)
    {
        if (parentTransform is null) return;
        var siblings = parentTransform.children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>True when <paramref name="ancestor"/> is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.parentTransform)
        {
            if (t == ancestor) return true;
        }
        return false;
    }

    /// <summary>The direct child named <paramref name="childName"/>, or a descendant by a path of
    /// names separated by '/' ("Arm/Hand"); null when there is none.</summary>
    public Transform? Find(string childName)
    {
        ArgumentNullException.ThrowIfNull(childName);
        var current = this;
        foreach (var part in childName.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.gameObject.name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    private static Vector3 DivideScale(Vector3 world, Vector3 parentScale) => new(
        parentScale.X != 0 ? world.X / parentScale.X : world.X,
        parentScale.Y != 0 ? world.Y / parentScale.Y : world.Y,
        parentScale.Z != 0 ? world.Z / parentScale.Z : world.Z);

    // Invariant: a dirty transform has only dirty descendants, so marking can stop at a dirty one.
    private void MarkDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        inverseDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void RefreshWorld()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
        if (parentTransform is { } p)
        {
            p.RefreshWorld();
            localToWorld = local * p.localToWorld;
            worldRot = Quaternion.Normalize(p.worldRot * localRot);
            worldScale = p.worldScale * localScl;
        }
        else
        {
            localToWorld = local;
            worldRot = localRot;
            worldScale = localScl;
        }
        worldDirty = false;
        inverseDirty = true;
    }
}
