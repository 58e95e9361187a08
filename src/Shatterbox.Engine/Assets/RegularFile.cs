using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Shatterbox.Engine.Assets;

/// <summary>Reads whole files that are regular files of bounded size: a device, a pipe, a folder or a
/// file larger than the caller's bound is refused before a byte of it is read, so a wrong path cannot
/// block the caller or fill its memory. Any thread.</summary>
public static partial class RegularFile
{
    /// <summary>All bytes of the file at <paramref name="path"/> (links followed), or false with
    /// <paramref name="problem"/> a short text to put after the path ("does not exist", "is not a
    /// regular file", ...). <paramref name="missing"/> tells a file that does not exist from other
    /// problems.</summary>
    public static bool TryReadAllBytes(string path, long maxLength, [NotNullWhen(true)] out byte[]? bytes,
        [NotNullWhen(false)] out string? problem, out bool missing)
    {
        bytes = null;
        missing = false;
        try
        {
            if (OperatingSystem.IsLinux()) return TryReadLinux(path, maxLength, out bytes, out problem, out missing);
            return TryReadPortable(path, maxLength, out bytes, out problem, out missing);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            missing = e is FileNotFoundException or DirectoryNotFoundException;
            problem = missing ? "does not exist" : e.Message;
            return false;
        }
    }

    /// <summary>The type and size are taken from the path first, so no device is even opened; the file is
    /// then opened without waiting (a pipe swapped in meanwhile cannot block) and checked again through
    /// its handle, which is what is read.</summary>
    private static bool TryReadLinux(string path, long maxLength, out byte[]? bytes, out string? problem, out bool missing)
    {
        bytes = null;
        if (!TryCheck(AtCurrentDirectory, path, 0, maxLength, out _, out problem, out missing, out int statError))
        {
            // Kernels before 4.11, and sandboxes that filter the call, have no statx.
            return statError is ENOSYS or EPERM ? TryReadPortable(path, maxLength, out bytes, out problem, out missing) : false;
        }
        int descriptor = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (descriptor < 0)
        {
            int error = Marshal.GetLastPInvokeError();
            missing = error is ENOENT or ENOTDIR;
            problem = Describe(error);
            return false;
        }
        using var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        if (!TryCheck(descriptor, "", AT_EMPTY_PATH, maxLength, out long length, out problem, out missing, out _)) return false;
        bytes = ReadExactly(handle, length);
        return true;
    }

    private static bool TryCheck(int directory, string path, int flags, long maxLength, out long length, out string? problem,
        out bool missing, out int error)
    {
        missing = false;
        if (!TryStat(directory, path, flags, out int mode, out length, out error))
        {
            missing = error is ENOENT or ENOTDIR;
            problem = Describe(error);
            return false;
        }
        problem = (mode & S_IFMT) switch
        {
            S_IFREG when length > maxLength => TooLarge(length, maxLength),
            S_IFREG => null,
            S_IFDIR => "is a folder, not a file",
            _ => "is not a regular file",
        };
        return problem is null;
    }

    /// <summary>Elsewhere only what the file attributes tell is checked.</summary>
    private static bool TryReadPortable(string path, long maxLength, out byte[]? bytes, out string? problem, out bool missing)
    {
        bytes = null;
        var info = new FileInfo(path);
        missing = !info.Exists && !Directory.Exists(path);
        problem = missing ? "does not exist"
            : !info.Exists ? "is a folder, not a file"
            : (info.Attributes & FileAttributes.Device) != 0 ? "is not a regular file"
            : info.Length > maxLength ? TooLarge(info.Length, maxLength)
            : null;
        if (problem is not null) return false;
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        bytes = ReadExactly(handle, info.Length);
        return true;
    }

    /// <summary>The size the file had when checked; a file that shrank since gives what is left.</summary>
    private static byte[] ReadExactly(SafeFileHandle handle, long length)
    {
        var bytes = new byte[length];
        int filled = 0;
        while (filled < bytes.Length)
        {
            int read = RandomAccess.Read(handle, bytes.AsSpan(filled), filled);
            if (read == 0) return bytes[..filled];
            filled += read;
        }
        return bytes;
    }

    private static string TooLarge(long length, long maxLength) =>
        string.Create(CultureInfo.InvariantCulture, $"is {length:N0} bytes; files above {maxLength:N0} bytes are not read");

    private static string Describe(int error) => error switch
    {
        ENOENT or ENOTDIR => "does not exist",
        EACCES => "cannot be read: permission denied",
        _ => "cannot be read: " + Marshal.GetPInvokeErrorMessage(error),
    };

    private static unsafe bool TryStat(int directory, string path, int flags, out int mode, out long length, out int error)
    {
        // struct statx has the same layout on every Linux architecture: stx_mode is the 16-bit field at
        // byte 28, stx_size the 64-bit field at byte 40.
        byte* buffer = stackalloc byte[StatxSize];
        if (statx(directory, path, flags | AT_STATX_SYNC_AS_STAT, STATX_TYPE | STATX_SIZE, buffer) != 0)
        {
            error = Marshal.GetLastPInvokeError();
            mode = 0;
            length = 0;
            return false;
        }
        error = 0;
        mode = *(ushort*)(buffer + 28);
        length = *(long*)(buffer + 40);
        return true;
    }

    private const int StatxSize = 256;
    private const int AtCurrentDirectory = -100;
    private const int AT_EMPTY_PATH = 0x1000;
    private const int AT_STATX_SYNC_AS_STAT = 0;
    private const uint STATX_TYPE = 0x1;
    private const uint STATX_SIZE = 0x200;
    private const int S_IFMT = 0xF000;
    private const int S_IFREG = 0x8000;
    private const int S_IFDIR = 0x4000;
    private const int O_RDONLY = 0;
    private const int O_NONBLOCK = 0x800;
    private const int O_CLOEXEC = 0x80000;
    private const int EPERM = 1;
    private const int ENOENT = 2;
    private const int EACCES = 13;
    private const int ENOTDIR = 20;
    private const int ENOSYS = 38;

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int directory, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);
}
