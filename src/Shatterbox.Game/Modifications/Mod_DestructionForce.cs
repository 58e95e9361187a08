using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Score;
using Shatterbox.Voxels.Modifications;

namespace Shatterbox.Game.Modifications;

/// <summary>Pushes every fragment its dynamic voxel object spawns away from the last hit and awards one
/// point for it. Fragments without a rigid body are neither pushed nor scored. The push is an
/// instantaneous velocity change applied in a physics step; a fragment held kinematic (while its
/// collision mesh is baked) keeps its push waiting until it turns dynamic or disappears.
///
/// <para>Lives in the game rather than beside the other modifications because it scores through
/// <see cref="ScoreControl"/>, which the voxel layer cannot see.</para></summary>
public sealed class Mod_DestructionForce : VoxModification
{
    /// <summary>Push fragments toward the hit point instead of away from it.</summary>
    public bool inverseDirection;

    /// <summary>Velocity change given to each fragment.</summary>
    public float destructionForce = 10f;

    [NonCopied] private ScoreControl? _scoreControl;

    /// <summary>Pushes waiting for their body to become dynamic, in the order the fragments spawned.</summary>
    [NonCopied] private List<(Rigidbody body, Vector3 velocityChange)>? cachedFragments;

    protected override void Start()
    {
        _scoreControl = ScoreControl.Instance;
        cachedFragments = [];
        if (dyn_targetObj is { } dynamic) dynamic.onFragmentSpawned += OnFragmentSpawned;
        else Log.Warning("No dynamicVoxelobject found!", this);
    }

    /// <summary>Queues the push of <paramref name="fragment"/> and scores it, when it has a rigid body.</summary>
    public void OnFragmentSpawned(GameObject fragment)
    {
        ArgumentNullException.ThrowIfNull(fragment);
        if (fragment.GetComponent<Rigidbody>() is not { } body || dyn_targetObj is not { } dynamic) return;
        var direction = fragment.transform.position - dynamic.lastDestructionPoint;
        if (inverseDirection) direction = -direction;
        (cachedFragments ??= []).Add((body, PushDirection(direction) * destructionForce));
        if (SceneObject.IsAlive(_scoreControl)) _scoreControl!.AddScore(1);
    }

    protected override void FixedUpdate()
    {
        if (cachedFragments is not { Count: > 0 } pending) return;
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var (body, velocityChange) = pending[i];
            if (body.isDestroyed)
            {
                pending.RemoveAt(i);
            }
            else if (!body.isKinematic)
            {
                body.AddForce(velocityChange, ForceMode.VelocityChange);
                pending.RemoveAt(i);
            }
        }
    }
}
