using System.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Randomness;
using Shatterbox.Engine.Routines;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Spawning;

/// <summary>Keeps a level supplied with objects: from the frame it starts, for as long as its object
/// lives, it places an active copy of a random template at a random spawn place, then waits a random
/// time of game time, and again. Copies are not tracked; their own components decide how long they
/// live. The templates themselves stay untouched (inactive in the scene). Main thread only.</summary>
public sealed class ObjectSpawner : Component
{
    /// <summary>What may be spawned; each is copied, never used itself.</summary>
    public List<GameObject> inactiveObjects = [];

    /// <summary>Where a copy may be placed: position and rotation.</summary>
    public List<Transform> spawnPositions = [];

    /// <summary>Shortest pause between two spawns, in seconds of game time.</summary>
    public float minSpawnTime = 1f;

    /// <summary>Longest pause between two spawns, in seconds of game time.</summary>
    public float maxSpawnTime = 5f;

    protected override void Start()
    {
        if (inactiveObjects.Count == 0 || spawnPositions.Count == 0)
        {
            // Nothing could ever be placed; one line says so instead of a failure every pause.
            Log.Warning("ObjectSpawner has no templates or no spawn positions; nothing is spawned.", this);
            return;
        }
        StartRoutine(Spawn());
    }

    private IEnumerator Spawn()
    {
        while (true)
        {
            var place = spawnPositions[EngineRandom.Range(0, spawnPositions.Count)];
            var template = inactiveObjects[EngineRandom.Range(0, inactiveObjects.Count)];
            var copy = Instantiate(template, place.position, place.rotation);
            copy.SetActive(true);
            yield return new WaitForSeconds(EngineRandom.Range(minSpawnTime, maxSpawnTime));
        }
    }
}
