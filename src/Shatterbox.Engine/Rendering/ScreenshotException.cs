namespace Shatterbox.Engine.Rendering;

/// <summary>A screenshot could not be written; the message names the file and the reason.</summary>
public sealed class ScreenshotException(string message, Exception inner) : IOException(message, inner);
