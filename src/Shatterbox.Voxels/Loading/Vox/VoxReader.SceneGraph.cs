/*
 * Collects what the chunk walk of VoxReader reads and turns it into a VoxFile once the walk is
 * over. The chunk readers fill a ParseState through its fields and AddNode; Finish then checks
 * node references, rejects cycles, flattens the graph into placed models and limits their total
 * cells. Structural faults throw VoxFormatException, which TryRead turns into its error text,
 * while tolerable oddities go through Warn into a capped list. WarningText is the string handler
 * behind Warn and asks the same ParseState whether the text will be listed.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Voxels.Loading.Vox;

public static partial class VoxReader
{
    /// <summary>Everything collected while walking the chunks; references are resolved in <see cref="Finish"/>
    /// because node chunks may refer to nodes that come later in the file.</summary>
    private sealed class ParseState(string fileName, int version)
    {
        public readonly int version = version;
        private readonly List<string> warnings = [];
        public readonly List<VoxModel> storedModels = [];
        /// <summary>
        /// Set by a SIZE chunk and cleared by the XYZI chunk that uses it, so a non-null value
        /// means a size still waits for its voxels.
        /// </summary>
        public (Int3 size, int start)? pendingSize;
        public VoxColor[]? palette;
        public int? packCount;
        public readonly List<VoxLegacyMaterial> legacyMaterials = [];
        public readonly List<VoxLayer> layers = [];
        public byte[]? indexMap;
        public readonly List<VoxNode> nodes = [];
        /// <summary>
        /// Parallel to nodes: entry i is the byte offset of the chunk that gave nodes[i]. Describe
        /// relies on this, so add nodes only through AddNode.
        /// </summary>
        private readonly List<int> nodeStarts = [];

        private int unlistedWarnings;

        /// <summary>
        /// Read twice per warning, by the WarningText constructor and then by Warn. Both must get
        /// the same answer, so an expression inside a warning text must not itself warn.
        /// </summary>
        public bool ListsMoreWarnings => warnings.Count < MaxWarnings;

        /// <summary>Keeps the first <see cref="MaxWarnings"/>, and builds the text only for those: a file
        /// of a million repeated chunks would otherwise cost a text each.</summary>
        public void Warn([InterpolatedStringHandlerArgument("")] ref WarningText warning)
        {
            if (ListsMoreWarnings) warnings.Add($"{fileName}: {warning.ToStringAndClear()}");
            else unlistedWarnings++;
        }

        public void AddNode(VoxNode node, int start)
        {
            nodes.Add(node);
            nodeStarts.Add(start);
        }

        public VoxFile Finish()
        {
            if (pendingSize is { } pending)
                throw new VoxFormatException($"chunk 'SIZE' at byte {pending.start} has no XYZI chunk after it");
            if (packCount is { } pack && pack != storedModels.Count)
                Warn($"PACK announces {pack} models but the file stores {storedModels.Count}; the stored models count");

            // Parallel lists: models[i] is the stored model that instances[i].ModelId names, so a
            // model placed three times appears three times in both.
            List<VoxModel> models;
            List<VoxInstance> instances;
            if (nodes.Count == 0)
            {
                // Files from before the scene graph: every stored model, in file order, at the origin.
                if (storedModels.Count > MaxModels)
                    throw new VoxFormatException($"the file has no scene graph, so all its {storedModels.Count} stored models would be read, more than the {MaxModels} a file may yield");
                models = [.. storedModels];
                instances = [.. storedModels.Select(static (_, k) => new VoxInstance(k, Int3.Zero))];
            }
            else
            {
                (models, instances) = ResolveSceneGraph();
            }
            CheckTotalCells(instances);

            // Added directly because Warn would only count it at this point, so the list can hold
            // MaxWarnings + 1 entries, 65. It must stay behind every step that can warn, or the
            // count comes out too low.
            if (unlistedWarnings > 0) warnings.Add($"{fileName}: {unlistedWarnings} more warnings are not listed");
            return new VoxFile(version, palette ?? VoxPalette.CreateDefault(), storedModels, models)
            {
                Instances = instances,
                HasStoredPalette = palette != null,
                HasSceneGraph = nodes.Count > 0,
                Nodes = nodes,
                Layers = layers,
                LegacyMaterials = legacyMaterials,
                PaletteIndexMap = indexMap,
                PackModelCount = packCount,
                Warnings = warnings,
            };
        }

        /// <summary>
        /// Works over the node list in file order instead of descending from a root, so a transform
        /// above a shape places its models even when no group refers to it. The checks come before
        /// the placing, which indexes storedModels without a test of its own.
        /// </summary>
        private (List<VoxModel>, List<VoxInstance>) ResolveSceneGraph()
        {
            // A reference to a node id means the first chunk of the expected kind with that id.
            var transforms = new Dictionary<int, VoxTransformNode>();
            var groups = new Dictionary<int, VoxGroupNode>();
            var shapes = new Dictionary<int, VoxShapeNode>();
            var ids = new HashSet<int>();
            for (int i = 0; i < nodes.Count; i++)
            {
                var node = nodes[i];
                // The set spans all kinds, so a transform and a group sharing id 5 bring a
                // warning, yet both stay reachable because each kind has its own dictionary.
                if (!ids.Add(node.Id)) Warn($"{Describe(i)} reuses node id {node.Id}; references go to the first node of the kind they expect");
                switch (node)
                {
                    case VoxTransformNode transform: transforms.TryAdd(node.Id, transform); break;
                    case VoxGroupNode group: groups.TryAdd(node.Id, group); break;
                    case VoxShapeNode shape: shapes.TryAdd(node.Id, shape); break;
                }
            }

            for (int i = 0; i < nodes.Count; i++)
            {
                switch (nodes[i])
                {
                    case VoxTransformNode transform:
                        if (shapes.ContainsKey(transform.ChildId) || groups.ContainsKey(transform.ChildId)) break;
                        if (transforms.ContainsKey(transform.ChildId))
                            throw new VoxFormatException($"{Describe(i)} has child node {transform.ChildId}, a transform node; a transform's child must be a group or shape node");
                        // Nothing hangs below it, so it places nothing; the rest of the scene stands.
                        Warn($"{Describe(i)} has child node {transform.ChildId}, which refers to no node; it contributes no model");
                        break;
                    case VoxGroupNode group:
                        foreach (int child in group.ChildIds)
                        {
                            if (transforms.ContainsKey(child)) continue;
                            throw new VoxFormatException(groups.ContainsKey(child) || shapes.ContainsKey(child)
                                ? $"{Describe(i)} has child node {child}, which is not a transform node; a group's children must be transform nodes"
                                : $"{Describe(i)} has child node {child}, which refers to no node");
                        }
                        break;
                    case VoxShapeNode shape:
                        foreach (int modelId in shape.ModelIds)
                        {
                            // The unsigned comparison covers both ends: -1 becomes 4294967295 and
                            // fails like an id that is too large.
                            if ((uint)modelId < (uint)storedModels.Count) continue;
                            throw new VoxFormatException(
                                $"{Describe(i)} lists model id {modelId}, but the file stores {storedModels.Count} models (ids 0 to {storedModels.Count - 1})");
                        }
                        break;
                }
            }

            // Must follow the reference checks: the search indexes transforms by group child, and
            // an unknown id would raise KeyNotFoundException, which TryRead does not catch.
            FindCycle(transforms, groups, shapes);
            WarnMissingLayers();

            var models = new List<VoxModel>();
            var instances = new List<VoxInstance>();
            for (int i = 0; i < nodes.Count; i++)
            {
                if (nodes[i] is not VoxTransformNode transform || !shapes.TryGetValue(transform.ChildId, out var shape)) continue;
                // Read once per transform, outside the model loop, so a malformed value warns once
                // however many models the shape lists.
                var translation = ReadTranslation(transform.Frame, i);
                foreach (int modelId in shape.ModelIds)
                {
                    // Tested before adding, so exactly 65536 placements pass and the next one
                    // fails. With 300 transforms sharing a shape of 300 model ids, 90000 in all,
                    // the lists stop growing at the bound.
                    if (models.Count == MaxModels)
                        throw new VoxFormatException($"the scene graph places more than {MaxModels} models");
                    models.Add(storedModels[modelId]);
                    instances.Add(new VoxInstance(modelId, translation, transform.Name, transform.LayerId));
                }
            }
            return (models, instances);
        }

        /// <summary>Depth-first search with an explicit stack, so a deep graph cannot overflow the call stack.
        /// Shapes are leaves; a transform whose child id names a shape leads to that shape, as in the model order.</summary>
        private static void FindCycle(Dictionary<int, VoxTransformNode> transforms, Dictionary<int, VoxGroupNode> groups,
            Dictionary<int, VoxShapeNode> shapes)
        {
            // A node without a mark is unvisited; onPath means it is still on the stack, finished
            // that everything below it has been searched without finding a cycle.
            const byte onPath = 1, finished = 2;
            // The kind is part of the key because a transform and a group may carry the same id.
            var marks = new Dictionary<(bool isGroup, int id), byte>();
            var stack = new Stack<((bool isGroup, int id) node, int next)>();
            // Every transform and group is a start, since a cycle may have no node above it from
            // which to enter it.
            var starts = transforms.Keys.Select(static id => (false, id)).Concat(groups.Keys.Select(static id => (true, id))).ToList();
            foreach (var start in starts)
            {
                if (marks.ContainsKey(start)) continue;
                marks[start] = onPath;
                stack.Push((start, 0));
                while (stack.Count > 0)
                {
                    var (node, next) = stack.Pop();
                    (bool isGroup, int id)? child = null;
                    if (node.isGroup)
                    {
                        var children = groups[node.id].ChildIds;
                        if (next < children.Count) child = (false, children[next]);
                    }
                    else if (next == 0)
                    {
                        // Shapes are leaves and a missing child leads nowhere; only a group goes on.
                        int childId = transforms[node.id].ChildId;
                        if (!shapes.ContainsKey(childId) && groups.ContainsKey(childId)) child = (true, childId);
                    }
                    if (child is not { } target)
                    {
                        marks[node] = finished;
                        continue;
                    }
                    // The parent goes back beneath its child, so the child's whole subtree is
                    // finished before the parent's next child is tried.
                    stack.Push((node, next + 1));
                    // Take transform 0 with child group 1, whose children are [0]: both are onPath
                    // when group 1 yields transform 0, so the search fails. A finished target is
                    // passed over, because a node shared by two parents is no cycle.
                    if (!marks.TryGetValue(target, out byte mark))
                    {
                        marks[target] = onPath;
                        stack.Push((target, 0));
                    }
                    else if (mark == onPath)
                    {
                        throw new VoxFormatException(
                            $"the scene graph has a cycle: {Kind(node.isGroup)} node {node.id} leads back to {Kind(target.isGroup)} node {target.id}");
                    }
                }
            }

            static string Kind(bool isGroup) => isGroup ? "group" : "transform";
        }

        private void WarnMissingLayers()
        {
            var known = layers.Select(static layer => layer.Id).ToHashSet();
            var reported = new HashSet<int>();
            foreach (var node in nodes)
            {
                // The id is recorded last, only after it proved missing, so each missing layer
                // warns once, naming the first transform on it. Layer id -1 is exempt.
                if (node is VoxTransformNode { LayerId: not -1 } transform && !known.Contains(transform.LayerId) && reported.Add(transform.LayerId))
                    Warn($"transform node {transform.Id} is on layer {transform.LayerId}, which no LAYR chunk defines");
            }
        }

        /// <summary>Each stored model counts once however often it is placed: placements share it, and
        /// whoever converts every model of a file needs to convert a stored model only once.</summary>
        private void CheckTotalCells(List<VoxInstance> instances)
        {
            var counted = new bool[storedModels.Count];
            long cells = 0;
            foreach (var instance in instances)
            {
                if (counted[instance.ModelId]) continue;
                counted[instance.ModelId] = true;
                var size = storedModels[instance.ModelId].size;
                // One model has at most 256³ = 2^24 cells, but 128 of those already pass the int
                // range, so the sum is a long. Four of them give 2^26 and are accepted; one cell
                // more is rejected.
                cells += (long)size.x * size.y * size.z;
            }
            if (cells > MaxTotalCells)
                throw new VoxFormatException($"the distinct models the file yields have {cells} cells together, more than the {MaxTotalCells} a file may yield");
        }

        private Int3 ReadTranslation(IReadOnlyDictionary<string, string> frame, int nodeIndex)
        {
            if (!frame.TryGetValue("_t", out var text)) return Int3.Zero;
            var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var translation = Int3.Zero;
            bool valid = parts.Length == 3;
            for (int axis = 0; valid && axis < 3; axis++)
            {
                // Accepts a leading sign only: "-12" passes, while "1.5" and the overflowing
                // "2147483648" fail and end the loop.
                valid = int.TryParse(parts[axis], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value);
                translation[axis] = value;
            }
            if (valid) return translation;
            // For "1 2 x" the loop has already stored 1 and 2, so the result is reset to zero
            // instead of returning the partly filled value.
            Warn($"{Describe(nodeIndex)} has translation \"{text}\", not three integers; (0, 0, 0) is used");
            return Int3.Zero;
        }

        private string Describe(int nodeIndex)
        {
            var node = nodes[nodeIndex];
            string kind = node switch { VoxTransformNode => "transform", VoxGroupNode => "group", _ => "shape" };
            string id = node switch { VoxTransformNode => "nTRN", VoxGroupNode => "nGRP", _ => "nSHP" };
            return $"{kind} node {node.Id} (chunk '{id}' at byte {nodeStarts[nodeIndex]})";
        }
    }

    /// <summary>A warning's text, formatted only while the file lists more warnings.</summary>
    [InterpolatedStringHandler]
    private ref struct WarningText
    {
        private DefaultInterpolatedStringHandler text;

        /// <summary>
        /// The compiler passes the ParseState that Warn is called on. When listed comes out false
        /// it skips the Append calls and does not evaluate the inserted expressions, so Describe is
        /// not run either.
        /// </summary>
        public WarningText(int literalLength, int formattedCount, ParseState state, out bool listed)
        {
            listed = state.ListsMoreWarnings;
            // Only a listed warning rents a buffer, which formatting it returns.
            text = listed ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
        }

        public void AppendLiteral(string value) => text.AppendLiteral(value);

        public void AppendFormatted<T>(T value) => text.AppendFormatted(value);

        public string ToStringAndClear() => text.ToStringAndClear();
    }
}
