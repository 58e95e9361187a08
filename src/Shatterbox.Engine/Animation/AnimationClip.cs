namespace Shatterbox.Engine.Animation;

/// <summary>Keyframed motion of the nodes below an animator: curves for the local position, rotation
/// (Euler degrees) and scale axes of nodes named by their path from the animator's object ("" for the
/// object itself, "Mount/Slide" for a grandchild), plus events at points of the clip. A shared asset:
/// states of several animation sets and template copies point at one clip. Main thread only.</summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> curveList = [];
    private readonly List<AnimationEvent> eventList = [];
    private float lengthValue;

    /// <param name="length">Seconds the clip lasts at speed 1 (above 0).</param>
    public AnimationClip(string name, float length)
    {
        ArgumentNullException.ThrowIfNull(name);
        this.name = name;
        this.length = length;
    }

    public string name { get; set; }

    /// <summary>Seconds the clip lasts at speed 1 (a finite number above 0). Keys after it are not reached.</summary>
    public float length
    {
        get => lengthValue;
        set => lengthValue = float.IsFinite(value) && value > 0f ? value
            : throw new ArgumentOutOfRangeException(nameof(length), value, "A clip lasts a finite number of seconds above 0.");
    }

    /// <summary>Starts again from the beginning when it reaches its end; otherwise it holds its last pose.</summary>
    public bool isLooping { get; set; }

    /// <summary>The curves, in the order they were set.</summary>
    public IReadOnlyList<ClipCurve> curves => curveList;

    /// <summary>The events, ordered by their point in the clip (events at one point keep their order).</summary>
    public IReadOnlyList<AnimationEvent> events => eventList;

    /// <summary>Drives <paramref name="property"/> of the node at <paramref name="relativePath"/> with
    /// <paramref name="curve"/> (curve time in seconds), replacing an earlier curve for it; null removes it.</summary>
    public void SetCurve(string relativePath, AnimatedProperty property, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (!Enum.IsDefined(property)) throw new ArgumentOutOfRangeException(nameof(property), property, "Unknown animated property.");
        int index = curveList.FindIndex(c => c.path == relativePath && c.property == property);
        if (curve is null)
        {
            if (index < 0) return;
            curveList.RemoveAt(index);
        }
        else if (index >= 0)
        {
            curveList[index] = new ClipCurve(relativePath, property, curve);
        }
        else
        {
            curveList.Add(new ClipCurve(relativePath, property, curve));
        }
        AnimationSystem.DataChanged();
    }

    public AnimationCurve? GetCurve(string relativePath, AnimatedProperty property)
    {
        foreach (var c in curveList)
        {
            if (c.path == relativePath && c.property == property) return c.curve;
        }
        return null;
    }

    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        int at = eventList.Count;
        while (at > 0 && eventList[at - 1].normalizedTime > animationEvent.normalizedTime) at--;
        eventList.Insert(at, animationEvent);
    }

    public void ClearEvents() => eventList.Clear();

    public override string ToString() => name;
}

