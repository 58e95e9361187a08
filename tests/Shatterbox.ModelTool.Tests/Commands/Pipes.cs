/*
 * Declares the native calls for making a named pipe and opening and closing it by descriptor.
 */
using System.Runtime.InteropServices;

namespace Shatterbox.ModelTool.Tests.Commands;

/// <summary>The libc calls the pipe tests need (Linux).</summary>
internal static partial class Pipes
{
    public const int O_RDONLY = 0;
    /// <summary>
    /// Opening a pipe for reading with this flag returns at once instead of waiting for a writer.
    /// </summary>
    public const int O_NONBLOCK = 0x800;

    /// <summary>
    /// Returns -1 on failure, with the error code kept for Marshal.GetLastPInvokeError.
    /// </summary>
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    public static partial int mkfifo(string path, uint mode);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    public static partial int open(string path, int flags);

    [LibraryImport("libc")]
    public static partial int close(int descriptor);
}
