using SharpFuzz;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Fuzz;

// The fuzz target for .vox files. Without arguments it serves afl-fuzz (the input arrives on standard
// input); run.sh beside this project builds, instruments and starts it. The other commands are for
// people: replaying findings and writing the small start files.
const string usage = """
    usage: Shatterbox.Fuzz                  serve afl-fuzz (run through tests/fuzz/run.sh)
           Shatterbox.Fuzz replay PATH...   run the target on files (folders: every file in them);
                                            exit 1 when any input is a finding
           Shatterbox.Fuzz seeds DIR        write the small start files into DIR
    """;

switch (args)
{
    case []:
        // The log's console sink would write for every input; the kept entries are bounded by the log itself.
        Log.Sink = null;
        Fuzzer.OutOfProcess.Run(static stream =>
        {
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            VoxTarget.Run(buffer.ToArray());
        });
        return 0;
    case ["replay", .. var paths] when paths.Length > 0:
        return Replay(paths);
    case ["seeds", var folder]:
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in Seeds.All()) File.WriteAllBytes(Path.Combine(folder, name), bytes);
        return 0;
    case ["--help" or "-h"]:
        Console.WriteLine(usage);
        return 0;
    default:
        Console.Error.WriteLine(usage);
        return 2;
}

static int Replay(string[] paths)
{
    Log.Sink = null;
    var files = new List<string>();
    foreach (string path in paths)
    {
        if (Directory.Exists(path)) files.AddRange(Directory.GetFiles(path).Where(static f => !Path.GetFileName(f).StartsWith('.')).Order(StringComparer.Ordinal));
        else if (File.Exists(path)) files.Add(path);
        else
        {
            Console.Error.WriteLine($"Shatterbox.Fuzz: {path} does not exist");
            return 2;
        }
    }

    int findings = 0;
    foreach (string file in files)
    {
        try
        {
            var outcome = VoxTarget.Run(File.ReadAllBytes(file));
            Console.WriteLine(outcome.accepted
                ? $"{file}: read, {outcome.grids} grids, {outcome.outsideModels} models with voxels outside their size"
                : $"{file}: rejected: {outcome.error}");
        }
        catch (Exception failure)
        {
            findings++;
            Console.WriteLine($"{file}: FINDING: {failure}");
        }
    }
    Console.WriteLine($"{files.Count} inputs, {findings} findings");
    return findings == 0 ? 0 : 1;
}
