using System.Numerics;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Animation;

/// <summary>One animator's view of one animation set: the nodes the set's clips animate (resolved from
/// their paths below the animator), each clip curve tied to its node, and the pose buffers sampling and
/// blending write into, allocated once here so a frame allocates nothing. Owned by its animator and
/// replaced when the set or its structure changes. Main thread only.
///
/// <para>A node is written as whole values: when a set animates any axis of a node's position (or
/// rotation, or scale), every frame writes that whole value, taking the axes a state leaves alone from
/// the node's rest pose. Values no state of the set animates are never touched.</para></summary>
internal sealed class AnimatorBinding
{
    private readonly Node[] nodes;
    private readonly Track[][] tracksByState;
    private readonly Vector3[] euler;
    private readonly bool[] eulerSet;
    private readonly Dictionary<Transform, int> nodeOf;

    private AnimatorBinding(AnimatorController controller, Node[] nodes, Track[][] tracksByState, Dictionary<Transform, int> nodeOf)
    {
        Controller = controller;
        DataVersion = AnimationSystem.DataVersion;
        this.nodes = nodes;
        this.tracksByState = tracksByState;
        this.nodeOf = nodeOf;
        euler = new Vector3[nodes.Length];
        eulerSet = new bool[nodes.Length];
        Source = new NodePose[nodes.Length];
        Target = new NodePose[nodes.Length];
        Output = new NodePose[nodes.Length];
        Snapshot = new NodePose[nodes.Length];
        Spare = new NodePose[nodes.Length];
    }

    public AnimatorController Controller { get; }

    /// <summary>The animation data version the binding was built at.</summary>
    public int DataVersion { get; }

    public NodePose[] Source { get; }

    public NodePose[] Target { get; }

    public NodePose[] Output { get; }

    /// <summary>The frozen pose an interrupted cross-fade starts from.</summary>
    public NodePose[] Snapshot { get; private set; }

    public NodePose[] Spare { get; private set; }

    public void SwapSnapshot() => (Snapshot, Spare) = (Spare, Snapshot);

    /// <summary>Resolves every curve path of <paramref name="controller"/>'s state clips below
    /// <paramref name="root"/>. <paramref name="restOf"/> gives a node's rest pose (the animator keeps
    /// it across sets); paths without a node are reported once through <paramref name="warn"/> and left out.</summary>
    public static AnimatorBinding Build(Transform root, AnimatorController controller, Func<Transform, NodePose> restOf, Action<string> warn)
    {
        var nodeList = new List<Node>();
        var nodeOf = new Dictionary<Transform, int>();
        var byPath = new Dictionary<string, int>(StringComparer.Ordinal);
        var missing = new HashSet<string>(StringComparer.Ordinal);
        var states = controller.states;
        var tracksByState = new Track[states.Count][];
        var tracks = new List<Track>();
        for (int s = 0; s < states.Count; s++)
        {
            tracks.Clear();
            if (states[s].motion is { } clip)
            {
                foreach (var curve in clip.curves)
                {
                    if (!byPath.TryGetValue(curve.path, out int node))
                    {
                        node = -1;
                        var transform = curve.path.Length == 0 ? root : root.Find(curve.path);
                        if (transform is null)
                        {
                            if (missing.Add(curve.path)) warn($"Animation '{clip.name}' drives '{curve.path}', which is not below the animator; that curve is skipped.");
                        }
                        else if (!nodeOf.TryGetValue(transform, out node))
                        {
                            node = nodeList.Count;
                            var rest = restOf(transform);
                            nodeList.Add(new Node(transform, rest, Rotations.ToEuler(rest.rotation)));
                            nodeOf[transform] = node;
                        }
                        byPath[curve.path] = node;
                    }
                    if (node < 0) continue;
                    nodeList[node] = nodeList[node] with { groups = nodeList[node].groups | GroupOf(curve.property) };
                    tracks.Add(new Track(node, curve.property, curve.curve));
                }
            }
            tracksByState[s] = [.. tracks];
        }
        return new AnimatorBinding(controller, [.. nodeList], tracksByState, nodeOf);
    }

    /// <summary>The pose of <paramref name="state"/> at <paramref name="normalizedTime"/> (looping clips
    /// wrap, others hold their end), starting from every node's rest pose.</summary>
    public void Sample(AnimatorState state, double normalizedTime, NodePose[] into)
    {
        for (int i = 0; i < nodes.Length; i++)
        {
            into[i] = nodes[i].rest;
            euler[i] = nodes[i].restEuler;
            eulerSet[i] = false;
        }
        if (state.motion is not { } clip || state.index >= tracksByState.Length) return;
        double phase = clip.isLooping ? normalizedTime - Math.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0, 1);
        float time = (float)(phase * clip.length);
        foreach (ref readonly Track track in tracksByState[state.index].AsSpan())
        {
            float v = track.curve.Evaluate(time);
            ref NodePose pose = ref into[track.node];
            switch (track.property)
            {
                case AnimatedProperty.LocalPositionX: pose.position.X = v; break;
                case AnimatedProperty.LocalPositionY: pose.position.Y = v; break;
                case AnimatedProperty.LocalPositionZ: pose.position.Z = v; break;
                case AnimatedProperty.LocalEulerX: euler[track.node].X = v; eulerSet[track.node] = true; break;
                case AnimatedProperty.LocalEulerY: euler[track.node].Y = v; eulerSet[track.node] = true; break;
                case AnimatedProperty.LocalEulerZ: euler[track.node].Z = v; eulerSet[track.node] = true; break;
                case AnimatedProperty.LocalScaleX: pose.scale.X = v; break;
                case AnimatedProperty.LocalScaleY: pose.scale.Y = v; break;
                case AnimatedProperty.LocalScaleZ: pose.scale.Z = v; break;
            }
        }
        for (int i = 0; i < nodes.Length; i++)
        {
            if (eulerSet[i]) into[i].rotation = Rotations.Euler(euler[i]);
        }
    }

    /// <summary><paramref name="into"/> = <paramref name="from"/> blended toward <paramref name="to"/> by
    /// <paramref name="weight"/> (0..1): positions and scales linearly, rotations along the shorter arc.</summary>
    public static void Blend(NodePose[] from, NodePose[] to, float weight, NodePose[] into)
    {
        for (int i = 0; i < into.Length; i++)
        {
            into[i] = new NodePose(
                Vector3.Lerp(from[i].position, to[i].position, weight),
                Quaternion.Slerp(from[i].rotation, to[i].rotation, weight),
                Vector3.Lerp(from[i].scale, to[i].scale, weight));
        }
    }

    /// <summary>Writes the animated values of <paramref name="pose"/> to the nodes that still exist.</summary>
    public void Write(NodePose[] pose)
    {
        for (int i = 0; i < nodes.Length; i++) WriteNode(nodes[i].transform, nodes[i].groups, pose[i]);
    }

    /// <summary>Puts back the rest pose of whatever this binding animates that <paramref name="next"/>
    /// does not, so replacing a set leaves no node stuck where the old set last put it.</summary>
    public void RestoreWhatIsNotIn(AnimatorBinding? next)
    {
        foreach (var node in nodes)
        {
            var groups = node.groups;
            if (next is not null && next.nodeOf.TryGetValue(node.transform, out int other)) groups &= ~next.nodes[other].groups;
            WriteNode(node.transform, groups, node.rest);
        }
    }

    private static void WriteNode(Transform transform, Groups groups, in NodePose pose)
    {
        if (groups == Groups.None || transform.isDestroyed) return;
        const Groups positionAndRotation = Groups.Position | Groups.Rotation;
        if ((groups & positionAndRotation) == positionAndRotation) transform.SetLocalPositionAndRotation(pose.position, pose.rotation);
        else if ((groups & Groups.Position) != 0) transform.localPosition = pose.position;
        else if ((groups & Groups.Rotation) != 0) transform.localRotation = pose.rotation;
        if ((groups & Groups.Scale) != 0) transform.localScale = pose.scale;
    }

    private static Groups GroupOf(AnimatedProperty property) => property switch
    {
        <= AnimatedProperty.LocalPositionZ => Groups.Position,
        <= AnimatedProperty.LocalEulerZ => Groups.Rotation,
        _ => Groups.Scale,
    };

    [Flags]
    private enum Groups : byte
    {
        None = 0,
        Position = 1,
        Rotation = 2,
        Scale = 4,
    }

    private readonly record struct Node(Transform transform, NodePose rest, Vector3 restEuler, Groups groups = Groups.None);

    private readonly record struct Track(int node, AnimatedProperty property, AnimationCurve curve);
}

/// <summary>A node's local position, rotation and scale.</summary>
internal struct NodePose(Vector3 position, Quaternion rotation, Vector3 scale)
{
    public Vector3 position = position;
    public Quaternion rotation = rotation;
    public Vector3 scale = scale;

    public static NodePose Of(Transform t) => new(t.localPosition, t.localRotation, t.localScale);
}
