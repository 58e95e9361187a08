using System.Numerics;

namespace Shatterbox.Engine.Rendering;

/// <summary>Everything the shadow map of a frame is drawn from: the sun's view and each run a backend
/// draws into it (the caster's GPU copy, the run's number and the caster's world matrix), in draw order.
/// A backend fills one per frame, after culling, and keeps the map it drew last while the inputs match
/// those it was drawn from: the map depends on nothing else, so the kept map is the very one it would
/// draw. The camera counts only through the sun's view and the runs its culling picks, so small turns and
/// steps that leave both as they were keep the map too. A new GPU copy (the mesh changed), a moved caster
/// or a run culled in or out makes the inputs differ. Owned by one backend; main thread only.</summary>
internal sealed class ShadowMapInputs<TCopy> where TCopy : class
{
    /// <summary>One run drawn into the map.</summary>
    public readonly record struct Caster(TCopy Copy, int Run, Matrix4x4 World);

    private List<Caster> current = [];
    private List<Caster> drawn = [];
    private Matrix4x4 lightViewProjection, drawnLight;
    private bool valid;

    /// <summary>Whether the map last drawn held any run; meaningful while <see cref="MatchDrawn"/> is true.</summary>
    public bool DrawnHadCasters { get; private set; }

    /// <summary>This frame's runs, in the order added; valid until the next <see cref="Begin"/>.</summary>
    public IReadOnlyList<Caster> Current => current;

    /// <summary>Starts the inputs of this frame's map.</summary>
    public void Begin(in Matrix4x4 light)
    {
        current.Clear();
        lightViewProjection = light;
    }

    public void Add(TCopy copy, int run, in Matrix4x4 world)
    {
        ArgumentNullException.ThrowIfNull(copy);
        current.Add(new Caster(copy, run, world));
    }

    /// <summary>True when this frame's inputs are those the kept map was drawn from.</summary>
    public bool MatchDrawn()
    {
        if (!valid || current.Count != drawn.Count || lightViewProjection != drawnLight) return false;
        for (int i = 0; i < current.Count; i++)
        {
            Caster now = current[i], then = drawn[i];
            if (!ReferenceEquals(now.Copy, then.Copy) || now.Run != then.Run || now.World != then.World) return false;
        }
        return true;
    }

    /// <summary>The map was drawn from this frame's inputs; <paramref name="hadCasters"/> false when it held none.</summary>
    public void MarkDrawn(bool hadCasters)
    {
        (drawn, current) = (current, drawn);
        current.Clear();
        drawnLight = lightViewProjection;
        DrawnHadCasters = hadCasters;
        valid = true;
    }

    /// <summary>Forgets the kept map (shadows went off, or the map was drawn over), dropping the references to GPU copies.</summary>
    public void Invalidate()
    {
        valid = false;
        current.Clear();
        drawn.Clear();
    }
}
