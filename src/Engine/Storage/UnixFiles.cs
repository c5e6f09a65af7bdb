using System.Runtime.InteropServices;

namespace Gunwright.Engine.Storage;

/// <summary>The few file calls of Unix systems the runtime does not offer: a folder's sync and an atomic swap of two names.</summary>
internal static class UnixFiles
{
    private const int CurrentFolder = -100;
    private const uint RenameExchange = 2;

    private static volatile bool noExchange = !OperatingSystem.IsLinux();

    /// <summary>Brings the folder's entries (the renames in it) to the disk.</summary>
    public static void SyncFolder(string folder)
    {
        int fd = open(folder, 0);
        if (fd < 0) throw new IOException($"cannot open the folder (error {Marshal.GetLastPInvokeError()})");
        try
        {
            if (fsync(fd) != 0) throw new IOException($"fsync failed (error {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            _ = close(fd);
        }
    }

    /// <summary>
    /// Swaps what the two names point at in one step, where the system can (Linux); false,
    /// with nothing changed, where it cannot or <paramref name="b"/> does not exist.
    /// </summary>
    public static bool TryExchange(string a, string b)
    {
        if (noExchange) return false;
        try
        {
            if (renameat2(CurrentFolder, a, CurrentFolder, b, RenameExchange) == 0) return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            noExchange = true;
            return false;
        }
        // EINVAL or ENOSYS: a file system or kernel without the swap; never asked again.
        if (Marshal.GetLastPInvokeError() is 22 or 38) noExchange = true;
        return false;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int renameat2(int oldFolder, [MarshalAs(UnmanagedType.LPUTF8Str)] string oldPath,
        int newFolder, [MarshalAs(UnmanagedType.LPUTF8Str)] string newPath, uint flags);
}
