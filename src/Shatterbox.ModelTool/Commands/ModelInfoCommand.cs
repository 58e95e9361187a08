/*
 * Measures the grid and greedy mesh of each model in a .vox file and prints the figures as a table
 * or as one JSON object. Run walks the models in file order and uses the instance at the same
 * index to find the stored model behind each, calling TryMeasure once per stored id. The report is
 * written after the loop, so a model that fails leaves an error message and no partial report.
 * TryMeasure clears the shared Log.Sink while it works and restores it afterwards.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Loading.Vox;
using Shatterbox.Voxels.Meshing;

namespace Shatterbox.ModelTool.Commands;

/// <summary>Reports, for every model in the file's model order, the grid the game would load and the
/// size of its greedy render mesh.</summary>
internal sealed class ModelInfoCommand : ToolCommand
{
    /// <summary>
    /// Header row of the table; the cells built in WriteTable must follow this order and must not
    /// outnumber it, since the width array has this length.
    /// </summary>
    private static readonly string[] columns = ["index", "size", "voxels", "colors", "quads", "vertices", "indices", "index bits"];

    private readonly Argument<string> model;
    private readonly Option<bool> json;

    public ModelInfoCommand()
        : base("inspect", "list every model of FILE as the game loads it: size, voxels, grid colours and greedy mesh size; --json prints one JSON object")
    {
        model = AddPath("FILE.vox", "the model file to read");
        json = AddSwitch("--json", "print one JSON object instead of a table");
    }

    protected override int Run(ParseResult arguments, TextWriter output, TextWriter error)
    {
        string path = arguments.GetRequiredValue(model);

        if (CommandLine.ReadVoxFile(path, error) is not { } file) return CommandLine.Failure;

        // A stored model placed many times gives the same grid and mesh every time: each is measured
        // once and its repeats are reported from that result.
        var measured = new Dictionary<int, ModelRecord>();
        // One record per placed model, repeats included, while measured holds one per stored
        // model. Placements with stored ids 4, 4, 7 give two measurements and three records.
        var records = new List<ModelRecord>(file.models.Count);
        for (int i = 0; i < file.models.Count; i++)
        {
            // Relies on Instances running parallel to models, with entry i describing model i.
            int storedId = file.Instances[i].ModelId;
            if (!measured.TryGetValue(storedId, out var record))
            {
                if (!TryMeasure(file, storedId, out record, out string? failure))
                {
                    // Names the position i, the same number a successful report would show, rather
                    // than the stored id.
                    error.WriteLine($"Shatterbox.ModelTool: {path}: model {i}: {failure}");
                    return CommandLine.Failure;
                }
                measured.Add(storedId, record);
            }
            // The cached record carries the stored id as its index; the copy replaces it with this
            // placement's position and leaves the cached one unchanged.
            records.Add(record with { index = i });
        }

        if (arguments.GetValue(json)) WriteJson(output, path, records);
        else WriteTable(output, path, records);
        return CommandLine.Success;
    }

    /// <summary>
    /// index means the stored id in a record fresh from TryMeasure and the position in file order
    /// in one that Run has added to the list.
    /// </summary>
    private readonly record struct ModelRecord(int index, Int3 size, int voxels, int colors, MeshCounts mesh);

    /// <summary><paramref name="storedId"/> names the model among the file's stored models.</summary>
    private static bool TryMeasure(VoxFile file, int storedId, out ModelRecord record, out string? failure)
    {
        // The grid conversion reports a voxel outside its box through the engine log as well; this
        // command prints the failure itself, so the log stays off the console meanwhile.
        var sink = Log.Sink;
        Log.Sink = null;
        try
        {
            // The grid is needed just for measuring: it is disposed on leaving the try block,
            // before the sink is restored, and the record keeps the numbers taken from it.
            // Conversion, counting and meshing all run with the log silenced.
            using var data = new VoxelData(file.storedModels[storedId], file);
            record = new ModelRecord(storedId, data.length, data.GetActiveVoxelCount(), data.palette.Length, GreedyMesher.CountMesh(data));
            failure = null;
            return true;
        }
        catch (VoxelOutsideModelException outside)
        {
            // The record is a default value here and must not be used; Run stops at the first
            // false.
            record = default;
            failure = outside.Message;
            return false;
        }
        finally
        {
            Log.Sink = sink;
        }
    }

    private static void WriteJson(TextWriter output, string path, List<ModelRecord> records)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer at the end of this block flushes it, so the buffer is complete when
        // it is turned into text for the output writer.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("file", path);
            json.WriteStartArray("models");
            foreach (var r in records)
            {
                json.WriteStartObject();
                json.WriteNumber("index", r.index);
                json.WriteStartArray("size");
                json.WriteNumberValue(r.size.x);
                json.WriteNumberValue(r.size.y);
                json.WriteNumberValue(r.size.z);
                json.WriteEndArray();
                json.WriteNumber("voxels", r.voxels);
                json.WriteNumber("colors", r.colors);
                json.WriteNumber("quads", r.mesh.quads);
                json.WriteNumber("vertices", r.mesh.vertices);
                json.WriteNumber("indices", r.mesh.indices);
                json.WriteNumber("indexBits", r.mesh.indexBits);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    private static void WriteTable(TextWriter output, string path, List<ModelRecord> records)
    {
        output.WriteLine($"{path}: {records.Count} model(s)");
        // A file without models is no error: the table is then the summary line alone, the JSON
        // has an empty array, and the exit status is 0.
        if (records.Count == 0) return;
        var rows = new List<string[]>(records.Count + 1) { columns };
        foreach (var r in records)
        {
            rows.Add(
            [
                Number(r.index), $"{r.size.x}x{r.size.y}x{r.size.z}", Number(r.voxels), Number(r.colors),
                Number(r.mesh.quads), Number(r.mesh.vertices), Number(r.mesh.indices), Number(r.mesh.indexBits),
            ]);
        }
        // Widths start at 0 and grow to the longest cell of each column, the header among them, so
        // a first pass over the rows is needed before any can be printed.
        var widths = new int[columns.Length];
        foreach (var row in rows)
        {
            for (int c = 0; c < row.Length; c++) widths[c] = Math.Max(widths[c], row[c].Length);
        }
        foreach (var row in rows)
            output.WriteLine(string.Join("  ", row.Select((cell, c) => cell.PadLeft(widths[c]))));
    }

    /// <summary>
    /// The invariant culture keeps the table's cells independent of the machine's regional
    /// settings.
    /// </summary>
    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
