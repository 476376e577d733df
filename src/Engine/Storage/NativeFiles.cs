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
    private const int OWrOnly = 1;
    private const int OCreat = 0x40;
    private const int OExcl = 0x80;
    private const int ORdWr = 2;
    private const int OAppend = 0x400;
    private const int ONonBlock = 0x800;
    private const int AtEmptyPath = 0x1000;
    private const int LockExclusive = 2;
    private const int LockNoWait = 4;
    private const int EWouldBlock = 11;
    private const int ENoDeviceOrAddress = 6;
    private const int EIsDirectory = 21;
    private const int ETooManyLinks = 40;
    private const int OCloExec = 0x80000;
    private const int NewFileMode = 0x1B6; // rw-rw-rw- less the umask, as the runtime creates files
    private const int WOk = 2;
    private const int EIntr = 4;
    private const int EAccess = 13;

    /// <summary>What <paramref name="path"/> names, following links (a link to a device is <see cref="FileKind.Other"/>).</summary>
    public static FileKind GetKind(string path) => GetKind(path, followLinks: true);

    /// <summary>What <paramref name="path"/> names; with <paramref name="followLinks"/> false a link is reported as <see cref="FileKind.Other"/>.</summary>
    public static FileKind GetKind(string path, bool followLinks)
    {
        if (string.IsNullOrEmpty(path))
        {
            return FileKind.Missing;
        }

        if (OperatingSystem.IsLinux() && TryGetMode(path, followLinks, out int mode, out int errno) is { } known)
        {
            if (!known)
            {
                return errno is 2 or 20 ? FileKind.Missing : FileKind.Unknown; // ENOENT, ENOTDIR
            }

            return (mode & 0xF000) switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Directory,
                _ => FileKind.Other,
            };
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

    /// <summary>Whether <paramref name="path"/> itself is a symbolic link. Makes no object on Linux.</summary>
    public static bool IsLink(string path)
    {
        if (OperatingSystem.IsLinux() && TryGetMode(path, followLinks: false, out int mode, out _) is { } known)
        {
            return known && (mode & 0xF000) == 0xA000;
        }

        return new FileInfo(path).LinkTarget is not null;
    }

    /// <summary>
    /// Whether the file at <paramref name="path"/> (which exists) may not be written: no write
    /// permission for anyone, or none for this user. Makes no object on Linux.
    /// </summary>
    public static bool IsReadOnly(string path)
    {
        if (OperatingSystem.IsLinux() && TryGetMode(path, followLinks: true, out int mode, out _) == true)
        {
            if ((mode & 0x92) == 0)
            {
                return true; // no w bit for the owner, the group or the others
            }

            return Access(path, WOk) != 0 && Marshal.GetLastPInvokeError() == EAccess;
        }

        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & (UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) == 0)
        {
            return true;
        }

        return (File.GetAttributes(path) & FileAttributes.ReadOnly) != 0;
    }

    /// <summary>
    /// Whether the Linux file calls are used for writing new files (elsewhere the runtime's
    /// streams are). They make no object, so a save in the middle of play allocates nothing.
    /// </summary>
    public static bool WritesNatively => OperatingSystem.IsLinux();

    /// <summary>
    /// Linux: creates <paramref name="path"/>, which must not exist, writes <paramref name="bytes"/>
    /// and returns once the disk confirmed them (the sync's and the close's results are checked).
    /// </summary>
    /// <exception cref="IOException">The file exists, the disk is full or reported an error; the
    /// file may be left behind, partly written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static unsafe void WriteNewFile(string path, ReadOnlySpan<byte> bytes)
    {
        int fd = OpenMode(path, OWrOnly | OCreat | OExcl | OCloExec, NewFileMode);
        if (fd < 0)
        {
            throw Failure($"Cannot create {path}", Marshal.GetLastPInvokeError());
        }

        bool closed = false;
        try
        {
            fixed (byte* start = bytes)
            {
                int done = 0;
                while (done < bytes.Length)
                {
                    nint written = Write(fd, start + done, bytes.Length - done);
                    if (written < 0)
                    {
                        int errno = Marshal.GetLastPInvokeError();
                        if (errno == EIntr)
                        {
                            continue;
                        }

                        throw Failure($"Cannot write {path}", errno);
                    }

                    done += (int)written;
                }
            }

            int synced = SyncAndRetry(fd);
            if (synced != 0)
            {
                throw new IOException($"the disk did not confirm the write of {path} (fsync: {Marshal.GetPInvokeErrorMessage(synced)})", synced);
            }

            closed = true;
            if (Close(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                throw new IOException($"the disk did not confirm the write of {path} (close: {Marshal.GetPInvokeErrorMessage(errno)})", errno);
            }
        }
        finally
        {
            if (!closed)
            {
                _ = Close(fd);
            }
        }
    }

    // The two flags whose values differ between the Linux architectures .NET runs on.
    private static int ODirectory => IsArmLinux ? 0x4000 : 0x10000;

    private static int ONoFollow => IsArmLinux ? 0x8000 : 0x20000;

    private static bool IsArmLinux => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;

    /// <summary>
    /// Opens <paramref name="path"/> for appending, creating it when missing, without following a
    /// final symbolic link and without waiting on a named pipe or a device: anything there that is
    /// not a regular file is refused before a byte is written.
    /// </summary>
    /// <exception cref="NotARegularFileException">The path names a link, a folder, a pipe, a device or a socket.</exception>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or its folder may not be written.</exception>
    public static FileStream OpenForAppend(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            RefuseUnlessRegular(path, followLinks: false);
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }

        var stream = new FileStream(OpenRegular(path, OWrOnly | OAppend | OCreat, followLinks: false), FileAccess.Write, 1);
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    /// <summary>
    /// Opens <paramref name="path"/> for reading, following links, without waiting on a named pipe
    /// or a device: only a regular file is opened.
    /// </summary>
    /// <exception cref="NotARegularFileException">The path names a folder, a pipe, a device or a socket.</exception>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    public static FileStream OpenForReading(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            RefuseUnlessRegular(path, followLinks: true);
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
        }

        return new FileStream(OpenRegular(path, ORdOnly, followLinks: true), FileAccess.Read, 4096);
    }

    /// <summary>
    /// Opens or creates <paramref name="path"/> for reading and writing and takes an exclusive lock
    /// on it that the system lets go when the process ends, however it ends. A final link is not
    /// followed and nothing but a regular file is opened.
    /// </summary>
    /// <returns>The locked file, or null when another process holds the lock.</returns>
    /// <exception cref="NotARegularFileException">The path names a link, a folder, a pipe, a device or a socket.</exception>
    /// <exception cref="IOException">The file cannot be opened or locked.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or its folder may not be written.</exception>
    public static FileStream? OpenLocked(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            RefuseUnlessRegular(path, followLinks: false);
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when ((e.HResult & 0xFFFF) is 11 or 32 or 33)
            {
                return null; // EWOULDBLOCK on Unix; a sharing or lock violation on Windows
            }
        }

        SafeFileHandle handle = OpenRegular(path, ORdWr | OCreat, followLinks: false);
        while (FLock((int)handle.DangerousGetHandle(), LockExclusive | LockNoWait) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == EIntr)
            {
                continue;
            }

            handle.Dispose();
            if (errno == EWouldBlock)
            {
                return null;
            }

            throw Failure($"Cannot lock {path}", errno);
        }

        return new FileStream(handle, FileAccess.ReadWrite, 1);
    }

    /// <summary>
    /// Linux: opens a regular file with <paramref name="flags"/>. The path is looked at first, so a
    /// pipe or a device is never opened; the open itself does not wait (a pipe swapped in meanwhile
    /// answers at once) and does not follow a final link unless asked; what was opened is looked
    /// at again through the descriptor and closed unless it is a regular file.
    /// </summary>
    private static SafeFileHandle OpenRegular(string path, int flags, bool followLinks)
    {
        RefuseUnlessRegular(path, followLinks);

        // No wait on open is all the flag is for: on a regular file it changes nothing afterwards.
        int fd = OpenMode(path, flags | ONonBlock | OCloExec | (followLinks ? 0 : ONoFollow), NewFileMode);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                ETooManyLinks when !followLinks => new NotARegularFileException(path, "a symbolic link"),
                EIsDirectory => new NotARegularFileException(path, "a folder"),
                ENoDeviceOrAddress => new NotARegularFileException(path, "a named pipe or a device"),
                2 or 20 => new FileNotFoundException($"Cannot open {path}: {Marshal.GetPInvokeErrorMessage(errno)}", path), // ENOENT, ENOTDIR
                _ => Failure($"Cannot open {path}", errno),
            };
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        Span<byte> buffer = stackalloc byte[256];
        if (Statx(fd, "", AtEmptyPath, StatxType, ref MemoryMarshal.GetReference(buffer)) == 0)
        {
            int mode = buffer[28] | buffer[29] << 8;
            if ((mode & 0xF000) != 0x8000)
            {
                handle.Dispose();
                throw new NotARegularFileException(path, Describe(mode));
            }
        }

        return handle;
    }

    /// <summary>Throws when something other than a regular file is at <paramref name="path"/>; nothing there is fine.</summary>
    private static void RefuseUnlessRegular(string path, bool followLinks)
    {
        if (OperatingSystem.IsLinux() && TryGetMode(path, followLinks, out int mode, out _) is { } known)
        {
            if (known && (mode & 0xF000) != 0x8000)
            {
                throw new NotARegularFileException(path, Describe(mode));
            }

            return;
        }

        switch (GetKind(path, followLinks))
        {
            case FileKind.Directory:
                throw new NotARegularFileException(path, "a folder");
            case FileKind.Other:
                throw new NotARegularFileException(path, followLinks ? "a pipe, a device or a socket" : "a link, a pipe, a device or a socket");
        }
    }

    /// <summary>What a file-type field of a mode names, in a few words.</summary>
    private static string Describe(int mode) => (mode & 0xF000) switch
    {
        0x4000 => "a folder",
        0xA000 => "a symbolic link",
        0x1000 => "a named pipe",
        0x2000 or 0x6000 => "a device",
        0xC000 => "a socket",
        _ => "not an ordinary file",
    };

    /// <summary>Syncs <paramref name="fd"/> to the disk, again after an interruption; returns 0 or the error number.</summary>
    private static int SyncAndRetry(int fd)
    {
        while (FSync(fd) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno != EIntr)
            {
                return errno;
            }
        }

        return 0;
    }

    private static Exception Failure(string what, int errno)
    {
        string message = $"{what}: {Marshal.GetPInvokeErrorMessage(errno)}";
        return errno is EAccess or 1 ? new UnauthorizedAccessException(message) : new IOException(message, errno); // EACCES, EPERM
    }

    /// <summary>
    /// Linux: the mode bits of <paramref name="path"/> from statx. Returns true when read, false
    /// with <paramref name="errno"/> when the call failed, and null when the C library has no
    /// statx (the caller asks the runtime instead).
    /// </summary>
    private static bool? TryGetMode(string path, bool followLinks, out int mode, out int errno)
    {
        mode = 0;
        errno = 0;
        try
        {
            Span<byte> buffer = stackalloc byte[256];
            if (Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, ref MemoryMarshal.GetReference(buffer)) != 0)
            {
                errno = Marshal.GetLastPInvokeError();
                return false;
            }

            // struct statx: stx_mode is a 16-bit field at byte 28 on every architecture.
            mode = buffer[28] | buffer[29] << 8;
            return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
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
            int errno = SyncAndRetry((int)handle.DangerousGetHandle());
            if (errno != 0)
            {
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
            int errno = SyncAndRetry(fd);
            // Some file systems cannot sync a folder (EINVAL); the rename is as durable as they make it.
            if (errno is not 0 and not 22)
            {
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

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenMode(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint Write(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "access", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Access(string path, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int FLock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}

/// <summary>Something other than a regular file is where a file was to be opened; it was not read or written.</summary>
public sealed class NotARegularFileException(string path, string what)
    : IOException($"{path} is {what}, not a regular file")
{
    /// <summary>The path.</summary>
    public string Path { get; } = path;

    /// <summary>What is there, in a few words ("a named pipe", "a symbolic link", "a folder").</summary>
    public string What { get; } = what;
}
