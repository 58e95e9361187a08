using System.Numerics;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Scenes;

/// <summary>Puts the player back where the level started them, facing as they started, once they fall
/// <see cref="Depth"/> below the ground: the level's ground has an edge, and a player who walks off it
/// (or is sent through a hole) would otherwise fall for the rest of the level. Main thread only.</summary>
internal sealed class FallBack : Component
{
    /// <summary>How far below the ground (y = 0) the player may fall before being put back.</summary>
    public const float Depth = 30f;

    [NonCopied] private Vector3 startPosition;
    [NonCopied] private Quaternion startRotation;

    /// <summary>Times the player was put back, for the tests.</summary>
    [NonCopied] public int returns;

    protected override void Start() => (startPosition, startRotation) = (transform.position, transform.rotation);

    protected override void LateUpdate()
    {
        if (transform.position.Y > -Depth) return;
        transform.SetPositionAndRotation(startPosition, startRotation);
        GetComponent<FirstPersonMovement>()?.StopFalling();
        returns++;
        Log.Info("The player fell off the level and is back at its start.", this);
    }
}
