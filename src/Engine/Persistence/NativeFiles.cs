using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Persistence;

/// <summary>
/// The two file operations .NET does not offer: opening for reading without ever waiting (a named pipe with no
/// writer would otherwise hold the open for ever) and flushing a folder's entries to the disk after a rename.
/// </summary>
internal static class NativeFiles
{
    /// <summary>
    /// Opens a file for reading; on Linux and macOS the open never blocks, whatever is at the path, and with
    /// <paramref name="followLinks"/> false a symbolic link at the path is refused (an <see cref="IOException"/>)
    /// instead of opened. Elsewhere the caller has checked for links before.
    /// </summary>
    public static FileStream OpenForReading(string path, bool followLinks = true)
    {
        int fd;
        try
        {
            if (OperatingSystem.IsLinux()) fd = Linux.open(path, Linux.O_RDONLY | Linux.O_NONBLOCK | Linux.O_NOCTTY | Linux.O_CLOEXEC | (followLinks ? 0 : Linux.O_NOFOLLOW));
            else if (OperatingSystem.IsMacOS()) fd = Mac.open(path, Mac.O_RDONLY | Mac.O_NONBLOCK | Mac.O_NOCTTY | Mac.O_CLOEXEC | (followLinks ? 0 : Mac.O_NOFOLLOW));
            else return Plain(path);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library under another name (musl): the store has checked for folders and links already.
            return Plain(path);
        }
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            var message = Marshal.GetPInvokeErrorMessage(errno);
            throw errno is 1 or 13 ? new UnauthorizedAccessException(message) : new IOException(message, errno);
        }
        // The stream returned owns the handle; the handle is closed here only when no stream could be made.
#pragma warning disable CA2000
        var handle = new SafeFileHandle(fd, ownsHandle: true);
#pragma warning restore CA2000
        try
        {
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static FileStream Plain(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);

    /// <summary>
    /// Asks the disk to keep the folder's entries (a rename into it). Where that is not possible (the folder cannot
    /// be opened, the file system does not flush folders) nothing happens; when the disk fails to keep them, an
    /// <see cref="IOException"/> says so, as a failed write would.
    /// </summary>
    public static void SyncFolder(string folder)
    {
        int errno;
        try
        {
            errno = SyncFolderNative(folder);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return;
        }
        if (errno != 0 && !CannotFlushFolders(errno))
            throw new IOException($"the disk did not keep the save in {folder} ({Marshal.GetPInvokeErrorMessage(errno)})", errno);
    }

    /// <summary>What fsync answers on a file system that does not flush folders: nothing failed, there is nothing to do.</summary>
    private static bool CannotFlushFolders(int errno) =>
        errno == Errno.EINVAL || errno == Errno.EROFS || errno == (OperatingSystem.IsMacOS() ? Errno.MacENOTSUP : Errno.LinuxEOPNOTSUPP);

    /// <summary>0 when the folder's entries are on the disk or the folder could not be opened; otherwise fsync's error.</summary>
    private static int SyncFolderNative(string folder)
    {
        int fd, result;
        if (OperatingSystem.IsLinux())
        {
            fd = Linux.open(folder, Linux.O_RDONLY | Linux.O_CLOEXEC);
            if (fd < 0) return 0;
            result = Linux.fsync(fd);
        }
        else if (OperatingSystem.IsMacOS())
        {
            fd = Mac.open(folder, Mac.O_RDONLY | Mac.O_CLOEXEC);
            if (fd < 0) return 0;
            result = Mac.fsync(fd);
        }
        else
        {
            // Windows has no handle for a folder's entries; the file itself was flushed before the rename.
            return 0;
        }
        var errno = result == 0 ? 0 : Marshal.GetLastPInvokeError();
        // The folder was only read; once fsync has answered, closing it has nothing left to report.
        _ = OperatingSystem.IsMacOS() ? Mac.close(fd) : Linux.close(fd);
        return errno;
    }

    /// <summary>fsync's error numbers: two that Linux and macOS share, and the one each gives for "not supported".</summary>
    private static class Errno
    {
        public const int EINVAL = 22, EROFS = 30;
        public const int LinuxEOPNOTSUPP = 95, MacENOTSUP = 45;
    }

    private static class Linux
    {
        // The generic values, shared by x64 and arm64; only O_NOFOLLOW differs between them.
        public const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        public static readonly int O_NOFOLLOW = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

        [DllImport("libc.so.6", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc.so.6", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc.so.6", SetLastError = true)]
        public static extern int close(int fd);
    }

    private static class Mac
    {
        public const int O_RDONLY = 0, O_NONBLOCK = 0x4, O_NOFOLLOW = 0x100, O_NOCTTY = 0x20000, O_CLOEXEC = 0x1000000;

        [DllImport("libSystem.dylib", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libSystem.dylib", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libSystem.dylib", SetLastError = true)]
        public static extern int close(int fd);
    }
}
