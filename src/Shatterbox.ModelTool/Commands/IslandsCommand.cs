/*
 * Finds the parts of one model that have no connection to a chosen origin face and prints them as
 * a table or as one JSON object. Run reads the file, checks the model index against it and hands
 * over to TryIsolate, which converts the model to a grid, labels its cells and cuts out the loose
 * parts. The anchored count and the Part list it returns go to WriteJson or WriteTable. Log.Sink
 * is shared state: TryIsolate clears it during the conversion and puts it back.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Isolation;
using Shatterbox.Voxels.Loading.Vox;
using Origin = Shatterbox.Voxels.Isolation.IsoSettings.IsolationOrigin;

namespace Shatterbox.ModelTool.Commands;

/// <summary>Runs the game's isolation on one model as loaded and lists the parts that would fall off:
/// per part, in cut-out order, its box in model cells and its filled voxels.</summary>
internal sealed class IslandsCommand : ToolCommand
{
    /// <summary>
    /// Header row of the table. WriteTable sizes its width array from it, so a data row with more
    /// cells than this would index past that array.
    /// </summary>
    private static readonly string[] columns = ["part", "min", "max", "voxels"];

    private readonly Argument<string> file;
    private readonly ValueOption<int> modelIndex;
    private readonly ValueOption<Origin> originFace;
    private readonly Option<bool> json;

    /// <summary>
    /// max is exclusive, being min plus the grid's length: a part starting at x = 2 and 3 cells
    /// long has max x = 5 and covers cells 2 to 4.
    /// </summary>
    internal readonly record struct Part(Int3 min, Int3 max, int voxels);

    public IslandsCommand()
        : base("islands", "list the loose parts of one model (default 0) that lose contact with the origin face (default YNeg): box and voxel count per part; --json prints one JSON object")
    {
        file = AddPath("FILE.vox", "the model file to read");
        // NumberStyles.None accepts bare digits, so "-1", "+1" and " 1" are refused while parsing,
        // as is a number too large for int. The upper bound depends on the file and is checked in
        // Run.
        modelIndex = AddValue("--model", "N", "the model's index in the file's model order (default 0)", "--model takes a model index (0 or more)",
            static (string text, out int value) => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value), 0);
        // Help and error text take their names from the enum, so a new member shows up in both and
        // is accepted by TryParseOrigin without further edits.
        string origins = string.Join('|', Enum.GetNames<Origin>());
        originFace = AddValue("--origin", origins, "the face whose touching parts stay (default YNeg); None keeps the part of the first filled cell",
            $"--origin takes one of {string.Join(", ", Enum.GetNames<Origin>())}", TryParseOrigin, Origin.YNeg);
        json = AddSwitch("--json", "print one JSON object instead of a table");
    }

    protected override int Run(ParseResult arguments, TextWriter output, TextWriter error)
    {
        string path = arguments.GetRequiredValue(file);
        int model = modelIndex.Read(arguments);
        var origin = originFace.Read(arguments);

        if (CommandLine.ReadVoxFile(path, error) is not { } voxFile) return CommandLine.Failure;
        // The parser has ruled out negative values, so the upper bound is enough: with 2 models, 0
        // and 1 pass and 2 fails. A file without models fails here even for the default 0.
        if (model >= voxFile.models.Count)
        {
            error.WriteLine($"Shatterbox.ModelTool: {path}: no model {model}, the file has {voxFile.models.Count}");
            return CommandLine.Failure;
        }
        if (!TryIsolate(voxFile, model, origin, out int anchored, out var parts, out string? failed))
        {
            error.WriteLine($"Shatterbox.ModelTool: {path}: model {model}: {failed}");
            return CommandLine.Failure;
        }

        if (arguments.GetValue(json)) WriteJson(output, path, model, origin, anchored, parts);
        else WriteTable(output, path, model, origin, anchored, parts);
        return CommandLine.Success;
    }

    /// <summary>
    /// Compares whole names with case, so "yneg" is refused. Enum.TryParse would also let through
    /// numbers such as "1" and comma-separated lists.
    /// </summary>
    private static bool TryParseOrigin(string text, out Origin origin)
    {
        foreach (var value in Enum.GetValues<Origin>())
        {
            if (value.ToString() == text)
            {
                origin = value;
                return true;
            }
        }
        origin = default;
        return false;
    }

    /// <summary>
    /// Returns false when a voxel lies outside the model's box; failure then holds the message,
    /// anchored is 0 and parts is empty. Other exceptions pass to the caller.
    /// </summary>
    internal static bool TryIsolate(VoxFile file, int model, Origin origin, out int anchored, out List<Part> parts, out string? failure)
    {
        anchored = 0;
        parts = [];
        // The grid conversion also logs a voxel outside its box; this command prints the failure itself.
        var sink = Log.Sink;
        Log.Sink = null;
        VoxelData data;
        try
        {
            data = new VoxelData(file.models[model], file);
        }
        catch (VoxelOutsideModelException outside)
        {
            failure = outside.Message;
            return false;
        }
        finally
        {
            // Runs on success, on the early return and on any exception, so the sink is back
            // before isolation starts and whatever that logs is not suppressed.
            Log.Sink = sink;
        }

        // Disposal runs in reverse order: the processor and the isolator go first, then the grid
        // both were built on.
        using (data)
        using (var isolator = new CCL_Isolator(origin, data))
        using (var processor = new IsolationProcessor(data))
        {
            isolator.Begin(data);
            var labels = isolator.GetResults();
            foreach (ushort label in labels.AsReadOnlySpan())
            {
                // Label 1 counts as anchored; cells with other labels are left out of this number.
                if (label == 1) anchored++;
            }
            processor.ProcessIsolationData(labels);
            var grids = processor.CreateFragments(data, out var positions);
            // A null grids array means nothing came loose: the loop is skipped and the call still
            // succeeds with an empty list.
            for (int i = 0; grids is not null && i < grids.Length; i++)
            {
                // Each fragment grid is disposed at the end of its iteration; the Part keeps plain
                // numbers and does not refer to it.
                using var grid = grids[i];
                var min = new Int3((int)positions![i].X, (int)positions[i].Y, (int)positions[i].Z);
                parts.Add(new Part(min, min + grid.length, grid.GetActiveVoxelCount()));
            }
        }
        failure = null;
        return true;
    }

    private static void WriteJson(TextWriter output, string path, int model, Origin origin, int anchored, List<Part> parts)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes it; reading the buffer before that
        // could give truncated JSON. The relaxed encoder keeps non-ASCII letters in the path
        // readable.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("file", path);
            json.WriteNumber("model", model);
            json.WriteString("origin", origin.ToString());
            json.WriteNumber("anchored", anchored);
            json.WriteStartArray("parts");
            foreach (var part in parts)
            {
                json.WriteStartObject();
                WriteTriple(json, "min", part.min);
                WriteTriple(json, "max", part.max);
                json.WriteNumber("voxels", part.voxels);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    private static void WriteTriple(Utf8JsonWriter json, string name, Int3 value)
    {
        json.WriteStartArray(name);
        json.WriteNumberValue(value.x);
        json.WriteNumberValue(value.y);
        json.WriteNumberValue(value.z);
        json.WriteEndArray();
    }

    private static void WriteTable(TextWriter output, string path, int model, Origin origin, int anchored, List<Part> parts)
    {
        output.WriteLine($"{path}: model {Number(model)}, origin {origin}: {Number(anchored)} anchored voxel(s), {Number(parts.Count)} loose part(s)");
        if (parts.Count == 0) return;
        var rows = new List<string[]>(parts.Count + 1) { columns };
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            rows.Add([Number(i), Triple(p.min), Triple(p.max), Number(p.voxels)]);
        }
        // Each column is as wide as its longest cell, header included: under "voxels" the value 12
        // is padded on the left to 6 characters.
        var widths = new int[columns.Length];
        foreach (var row in rows)
        {
            for (int c = 0; c < row.Length; c++) widths[c] = Math.Max(widths[c], row[c].Length);
        }
        foreach (var row in rows)
            output.WriteLine(string.Join("  ", row.Select((cell, c) => cell.PadLeft(widths[c]))));
    }

    /// <summary>
    /// Written without spaces, so a triple such as 1,0,4 stays one word in the space-separated
    /// table.
    /// </summary>
    private static string Triple(Int3 value) => $"{Number(value.x)},{Number(value.y)},{Number(value.z)}";

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
