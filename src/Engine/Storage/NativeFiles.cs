using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace MotoPatrol.Engine;

/// <summary>What a path names, found without opening it.</summary>
public enum FileKind
{
    /// <summary>Nothing is there (or a link points nowhere).</summary>
    Missing,

    /// <summary>An ordinary file.</summary>
    Regular,

    /// <summary>A folder.</summary>
    Directory,

    /// <summary>A named pipe, a device, a socket: something that must not be read as a file.</summary>
    Other,

    /// <summary>The system could not say; callers treat it as <see cref="Regular"/> and rely on their size caps.</summary>
    Unknown,
}

/// <summary>
/// The few file-system facts and calls the runtime does not offer in a checked form: the kind of
/// a path (a named pipe blocks whoever opens it, a device never ends), a disk sync whose failure
/// is reported, a folder sync after a rename, and the real path with every link resolved.
/// </summary>
/// <remarks>Thread-safe: every method works on its arguments only.</remarks>
public static partial class NativeFiles
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const int ORdOnly = 0;
    private const int ODirectory = 0x10000; // Linux value; the folder sync is only made on Linux
    private const int OCloExec = 0x80000;

    /// <summary>What <paramref name="path"/> names, following links (a link to a device is <see cref="FileKind.Other"/>).</summary>
    public static FileKind GetKind(string path) => GetKind(path, followLinks: true);

    /// <summary>What <paramref name="path"/> names; with <paramref name="followLinks"/> false a link is reported as <see cref="FileKind.Other"/>.</summary>
    public static FileKind GetKind(string path, bool followLinks)
    {
        if (string.IsNullOrEmpty(path))
        {
            return FileKind.Missing;
        }

        if (OperatingSystem.IsLinux())
        {
            try
            {
                Span<byte> buffer = stackalloc byte[256];
                int result = Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, ref MemoryMarshal.GetReference(buffer));
                if (result != 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    return errno is 2 or 20 ? FileKind.Missing : FileKind.Unknown; // ENOENT, ENOTDIR
                }

                // struct statx: stx_mode is a 16-bit field at byte 28 on every architecture.
                int mode = buffer[28] | buffer[29] << 8;
                return (mode & 0xF000) switch
                {
                    0x8000 => FileKind.Regular,
                    0x4000 => FileKind.Directory,
                    _ => FileKind.Other,
                };
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                // An old C library without statx: fall through to what the runtime can say.
            }
        }

        try
        {
            var info = new FileInfo(path);
            if (!followLinks && info.LinkTarget is not null)
            {
                return FileKind.Other;
            }

            FileAttributes attributes = File.GetAttributes(path);
            if ((attributes & FileAttributes.Directory) != 0)
            {
                return FileKind.Directory;
            }

            if ((attributes & FileAttributes.Device) != 0)
            {
                return FileKind.Other;
            }

            return OperatingSystem.IsWindows() ? FileKind.Regular : FileKind.Unknown;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return FileKind.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FileKind.Unknown;
        }
    }

    /// <summary>Makes the data written through <paramref name="stream"/> durable, and returns only when the system confirmed it.</summary>
    /// <exception cref="IOException">The disk reported an error (for example EIO): the data may not be on the disk.</exception>
    public static void SyncFile(FileStream stream)
    {
        stream.Flush();
        if (OperatingSystem.IsWindows())
        {
            // There the runtime's flush to disk checks the result of FlushFileBuffers.
            stream.Flush(flushToDisk: true);
            return;
        }

        SafeFileHandle handle = stream.SafeFileHandle;
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            int fd = (int)handle.DangerousGetHandle();
            while (FSync(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == 4)
                {
                    continue; // EINTR
                }

                throw new IOException($"the disk did not confirm the write (fsync: {Marshal.GetPInvokeErrorMessage(errno)})", errno);
            }
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    /// <summary>Makes a rename inside <paramref name="folder"/> durable (Linux; elsewhere nothing to do).</summary>
    /// <exception cref="IOException">The folder cannot be opened or synced.</exception>
    public static void SyncDirectory(string folder)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        int fd = Open(folder, ORdOnly | ODirectory | OCloExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException($"Cannot open the folder {folder} to sync it: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        }

        try
        {
            while (FSync(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == 4)
                {
                    continue;
                }

                // Some file systems cannot sync a folder (EINVAL); the rename is as durable as they make it.
                if (errno == 22)
                {
                    return;
                }

                throw new IOException($"The disk did not confirm the rename in {folder} (fsync failed: {Marshal.GetPInvokeErrorMessage(errno)})", errno);
            }
        }
        finally
        {
            _ = Close(fd);
        }
    }

    /// <summary>
    /// The absolute path of <paramref name="path"/> with "." and ".." removed and every symbolic
    /// link along it resolved, so that a check on the result is a check on the file really read.
    /// Parts that do not exist are kept as written.
    /// </summary>
    public static string RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string root = Path.GetPathRoot(full) ?? "/";
        string[] parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        string current = root;
        int hops = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            string next = Path.Combine(current, parts[i]);
            string? target = null;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                target = null;
            }

            if (target is null)
            {
                current = next;
                continue;
            }

            if (++hops > 40)
            {
                throw new IOException($"Too many symbolic links in {path}");
            }

            // Resolve the link's text against its folder, then walk the rest again from the top.
            string resolved = Path.GetFullPath(target, current);
            string rest = string.Join(Path.DirectorySeparatorChar, parts, i + 1, parts.Length - i - 1);
            full = rest.Length > 0 ? Path.Combine(resolved, rest) : resolved;
            root = Path.GetPathRoot(full) ?? "/";
            parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            current = root;
            i = -1;
        }

        return current;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, ref byte buffer);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
