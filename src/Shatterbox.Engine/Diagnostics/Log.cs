namespace Shatterbox.Engine.Diagnostics;

/// <summary>The engine log. Every entry is kept (up to <see cref="MaxKept"/>) for tests to read and
/// passed to <see cref="Sink"/> for display. Safe to call from worker threads.</summary>
[CallableFromWorker]
public static class Log
{
    public const int MaxKept = 10_000;

    private static readonly object gate = new();
    private static readonly List<LogEntry> entries = [];

    /// <summary>Where entries go besides the kept list; the hosts print them. Null drops them.</summary>
    public static Action<LogEntry>? Sink { get; set; } = static entry =>
    {
        if (entry.Level == LogLevel.Information) Console.Out.WriteLine(entry.ToString());
        else Console.Error.WriteLine(entry.ToString());
    };

    public static void Info(string message, object? context = null) => Write(LogLevel.Information, message, context);

    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);

    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    public static void Write(LogLevel level, string message, object? context = null)
    {
        var entry = new LogEntry(level, message, context);
        lock (gate)
        {
            if (entries.Count == MaxKept) entries.RemoveRange(0, MaxKept / 2);
            entries.Add(entry);
        }
        Sink?.Invoke(entry);
    }

    /// <summary>A snapshot of the kept entries, oldest first.</summary>
    public static IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate) return entries.ToArray();
        }
    }

    /// <summary>True when a kept entry of <paramref name="level"/> has exactly this message.</summary>
    public static bool Contains(LogLevel level, string message)
    {
        lock (gate) return entries.Exists(e => e.Level == level && e.Message == message);
    }

    public static void Clear()
    {
        lock (gate) entries.Clear();
    }
}
