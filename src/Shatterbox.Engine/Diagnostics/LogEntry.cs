namespace Shatterbox.Engine.Diagnostics;

/// <summary>One line of the engine log; <see cref="Context"/> names the object the message is about, if any.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, object? Context)
{
    public override string ToString()
    {
        string level = Level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
        return Context is null ? $"[{level}] {Message}" : $"[{level}] {Message} ({Context})";
    }
}
