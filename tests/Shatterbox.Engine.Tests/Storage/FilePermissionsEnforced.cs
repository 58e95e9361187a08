using System.Runtime.InteropServices;

namespace Shatterbox.Engine.Tests.Storage;

/// <summary>Makes file permission bits bind the calling thread even when the tests run as root: drops
/// the capabilities that bypass them (override, read-search, owner) from the thread's effective set
/// until disposed, keeping them permitted so they can be raised again. Linux only; dispose on the
/// thread that created it.</summary>
internal sealed partial class FilePermissionsEnforced : IDisposable
{
    private const uint CapabilityVersion3 = 0x20080522;
    private const uint Bypasses = (1u << 1) | (1u << 2) | (1u << 3);

    private readonly uint savedEffective;

    public FilePermissionsEnforced() => savedEffective = SetEffective(static effective => effective & ~Bypasses);

    public void Dispose() => SetEffective(_ => savedEffective);

    /// <summary>Changes the calling thread's effective capabilities; answers the ones it had.</summary>
    private static uint SetEffective(Func<uint, uint> change)
    {
        var header = new Header { Version = CapabilityVersion3 };
        var data = new Data[2];
        if (capget(ref header, data) != 0) throw new InvalidOperationException($"capget failed: errno {Marshal.GetLastPInvokeError()}");
        uint old = data[0].Effective;
        data[0].Effective = change(old);
        if (capset(ref header, data) != 0) throw new InvalidOperationException($"capset failed: errno {Marshal.GetLastPInvokeError()}");
        return old;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Header
    {
        public uint Version;
        public int Pid;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Data
    {
        public uint Effective;
        public uint Permitted;
        public uint Inheritable;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int capget(ref Header header, [Out] Data[] data);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int capset(ref Header header, Data[] data);
}
