using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Flipside.Platform;

/// <summary>How an attempt to read a file from outside the game went.</summary>
public enum OutsideFileState
{
    /// <summary>The whole file was read.</summary>
    Read,
    /// <summary>Nothing is at the path (or a link there leads nowhere).</summary>
    Missing,
    /// <summary>Something is there but was not read: not a regular file, over the size cap, or not openable.</summary>
    Refused,
}

/// <summary>
/// The one way the game reads a file it did not write itself: level files, input scripts, the statistics and
/// the preferences. Only a regular file is read, and only up to a cap that is checked before reading.
///
/// <para>Anything else at the path is refused unread, with a sentence saying what it is: a FIFO would block the
/// open for ever (and a blocked open does not even end on SIGTERM), a link to /dev/zero or /dev/urandom never
/// reaches its end, and a folder has no bytes to give. On Linux the type is asked of the path before anything is
/// opened, the open itself never blocks, and the opened handle is asked again, so a file swapped in between is
/// still caught; where the type cannot be asked, the open still never blocks and the cap ends an endless device.
/// Elsewhere the managed open is used, with the same cap.</para>
/// </summary>
public static class OutsideFile
{
    /// <summary>Reads the whole file at <paramref name="path"/> if it is a regular file of at most
    /// <paramref name="maxBytes"/> bytes. <paramref name="problem"/> completes "The file cannot be read: ..."
    /// for anything but <see cref="OutsideFileState.Read"/>.</summary>
    public static OutsideFileState TryReadBytes(string path, int maxBytes, out byte[] bytes, out string problem) =>
        TryReadBytes(path, maxBytes, askType: true, out bytes, out problem);

    /// <param name="askType">False takes the way used where the type of a file cannot be asked (tests reach it so).</param>
    internal static OutsideFileState TryReadBytes(string path, int maxBytes, bool askType, out byte[] bytes, out string problem)
    {
        bytes = Array.Empty<byte>();
        if (string.IsNullOrEmpty(path))
        {
            problem = "no file was named (the path is empty)";
            return OutsideFileState.Refused;
        }
        if (path.Contains('\0'))
        {
            problem = "the path holds a NUL character";
            return OutsideFileState.Refused;
        }
        try
        {
            using var stream = !OperatingSystem.IsLinux() ? OpenManaged(path, maxBytes, out problem)
                : askType ? OpenLinux(path, maxBytes, out problem) : OpenWithoutType(path, maxBytes, out problem);
            if (stream == null) return problem == MissingProblem ? OutsideFileState.Missing : OutsideFileState.Refused;
            // Never trust the size asked before: read at most one byte past the cap, so a file that grew is still refused.
            var buffer = new byte[(int)Math.Min(maxBytes + 1L, stream.CanSeek ? stream.Length + 1 : 4096)];
            int length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (buffer.Length > maxBytes) break;
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
                }
                int n = stream.Read(buffer, length, buffer.Length - length);
                if (n == 0) break;
                length += n;
            }
            if (length > maxBytes)
            {
                problem = TooLarge(maxBytes);
                return OutsideFileState.Refused;
            }
            bytes = length == buffer.Length ? buffer : buffer[..length];
            problem = "";
            return OutsideFileState.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e is FileNotFoundException or DirectoryNotFoundException ? MissingProblem : $"it cannot be opened ({e.Message.TrimEnd('.')})";
            return problem == MissingProblem ? OutsideFileState.Missing : OutsideFileState.Refused;
        }
    }

    /// <summary>The same as text: UTF-8 unless a byte order mark says otherwise.</summary>
    public static OutsideFileState TryReadText(string path, int maxBytes, out string text, out string problem)
    {
        var state = TryReadBytes(path, maxBytes, out var bytes, out problem);
        if (state != OutsideFileState.Read)
        {
            text = "";
            return state;
        }
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        text = reader.ReadToEnd();
        return state;
    }

    /// <summary>"1 MB", "64 KB" or the bytes: the cap as a person would say it.</summary>
    public static string Size(long bytes) => bytes switch
    {
        _ when bytes >= 1 << 20 && bytes % (1 << 20) == 0 => $"{bytes >> 20} MB",
        _ when bytes >= 1 << 10 && bytes % (1 << 10) == 0 => $"{bytes >> 10} KB",
        _ => $"{bytes} bytes",
    };

    /// <summary>The problem for a file that is there but is not a regular file, or null when it is one (or when
    /// nothing is there, or the type cannot be told). Opens nothing.</summary>
    public static string? NotRegular(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return null;
        if (!OperatingSystem.IsLinux())
            return Directory.Exists(path) ? "it is a folder, not a file" : null;
        try
        {
            return StatxPath(path, out var st) == 0 ? TypeProblem(st.Mode) : null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return Directory.Exists(path) ? "it is a folder, not a file" : null;
        }
    }

    /// <summary>Why a file the game will write at the end of a run could not be written at
    /// <paramref name="path"/>, or null when it can: asked before the run, so a run is never played for a file
    /// that is then lost, and never ends blocked on a named pipe nobody reads. An existing file is opened for
    /// writing without changing it; a new one is created and removed again. Nothing else is made: a folder that
    /// is not there is reported, not created, so a mistyped path leaves no folders behind.</summary>
    public static string? CannotWrite(string path)
    {
        if (string.IsNullOrEmpty(path)) return "no file was named (the path is empty)";
        if (path.Contains('\0')) return "the path holds a NUL character";
        try
        {
            if (Directory.Exists(path)) return "it is a folder, not a file";
            // A FIFO would block the write at the end of the run; a device such as /dev/null is written as asked.
            if (Unwritable(NotRegular(path)) is string type) return type;
            if (File.Exists(path))
            {
                using (new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
                return null;
            }
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder != null && !Directory.Exists(folder)) return $"its folder {folder} does not exist";
            using (new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
            File.Delete(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"it cannot be written ({e.Message.TrimEnd('.')})";
        }
    }

    /// <summary>Opens the file at <paramref name="path"/> to add to its end, creating it when missing; null (with
    /// the reason) for a folder, a named pipe or a socket there. The game's log is opened so: a named pipe in its
    /// place would block the game before its first frame. A device such as /dev/null is written as asked, as
    /// <see cref="CannotWrite"/> allows. The open itself never blocks, and what was opened is asked again, so a
    /// pipe swapped in between is still refused.</summary>
    public static FileStream? OpenToAppend(string path, out string? problem)
    {
        if (Unwritable(NotRegular(path)) is string type)
        {
            problem = type;
            return null;
        }
        if (!OperatingSystem.IsLinux())
        {
            problem = null;
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }
        int fd;
        try { fd = open(path, O_WRONLY | O_APPEND | O_CREAT | O_NONBLOCK | O_NOCTTY | O_CLOEXEC, 0x1A4 /* 0644 */); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            problem = null;
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // A FIFO with no reader answers a non-blocking open for writing with ENXIO.
            problem = errno == ENXIO ? "it is a FIFO (a named pipe), not a regular file" : $"it cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})";
            return null;
        }
        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        string? late;
        try { late = StatxHandle(fd, out var st) != 0 ? null : Unwritable(TypeProblem(st.Mode)); }
        catch (EntryPointNotFoundException) { late = null; }
        if (late != null)
        {
            handle.Dispose();
            problem = late;
            return null;
        }
        problem = null;
        var stream = new FileStream(handle, FileAccess.Write, bufferSize: 4096);
        // Appended to wherever the end now is: another game on the same folder may have added lines since.
        if (stream.CanSeek) stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    /// <summary>Writes <paramref name="bytes"/> to the file at <paramref name="path"/>, creating or replacing it, as a
    /// run's reports and screenshot are written at its end. The check before the run refused a named pipe there; one
    /// put there since would block the write for ever, SIGTERM or not, so the open never blocks and what it opened
    /// is asked again: a pipe, a socket or a folder throws an <see cref="IOException"/> saying what it is. A
    /// device is written as asked, as <see cref="CannotWrite"/> allows.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        if (!OperatingSystem.IsLinux())
        {
            File.WriteAllBytes(path, bytes);
            return;
        }
        if (Unwritable(NotRegular(path)) is string type) throw new IOException(type);
        int fd;
        try { fd = open(path, O_WRONLY | O_CREAT | O_TRUNC | O_NONBLOCK | O_NOCTTY | O_CLOEXEC, 0x1A4 /* 0644 */); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            File.WriteAllBytes(path, bytes);
            return;
        }
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                ENXIO => new IOException("it is a FIFO (a named pipe), not a regular file"),
                ENOENT or ENOTDIR => new DirectoryNotFoundException($"its folder does not exist ({Marshal.GetPInvokeErrorMessage(errno)})"),
                EACCES or EPERM => new UnauthorizedAccessException(Marshal.GetPInvokeErrorMessage(errno)),
                _ => new IOException(Marshal.GetPInvokeErrorMessage(errno)),
            };
        }
        using var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        string? late = null;
        try { late = StatxHandle(fd, out var st) != 0 ? null : Unwritable(TypeProblem(st.Mode)); }
        catch (EntryPointNotFoundException) { }
        if (late != null) throw new IOException(late);
        using var stream = new FileStream(handle, FileAccess.Write, bufferSize: 0);
        stream.Write(bytes);
    }

    // Of what is not a regular file, what a write cannot go to: all but a device.
    private static string? Unwritable(string? typeProblem) =>
        typeProblem != null && !typeProblem.StartsWith("it is a device", StringComparison.Ordinal) ? typeProblem : null;

    internal const string MissingProblem = "there is no such file";

    private static string TooLarge(int maxBytes) => $"it is larger than {Size(maxBytes)}, more than any file of this kind holds";

    private static FileStream? OpenManaged(string path, int maxBytes, out string problem)
    {
        if (Directory.Exists(path))
        {
            problem = "it is a folder, not a file";
            return null;
        }
        var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        if (fs.CanSeek && fs.Length > maxBytes)
        {
            fs.Dispose();
            problem = TooLarge(maxBytes);
            return null;
        }
        problem = "";
        return fs;
    }

    private static FileStream? OpenLinux(string path, int maxBytes, out string problem)
    {
        try
        {
            // Asked of the path first (following links, as the open will), so nothing but a regular file is ever opened:
            // opening some devices already does something.
            if (StatxPath(path, out var before) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // No statx here (a kernel before 4.11, or a sandbox that forbids it): open without it.
                if (errno is ENOSYS or EPERM) return OpenWithoutType(path, maxBytes, out problem);
                problem = OpenProblem(errno);
                return null;
            }
            if (Check(before, maxBytes) is string early)
            {
                problem = early;
                return null;
            }
            int fd = open(path, O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC);
            if (fd < 0)
            {
                problem = OpenProblem(Marshal.GetLastPInvokeError());
                return null;
            }
            var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
            string? late = StatxHandle(fd, out var after) != 0 ? "it cannot be opened (its type cannot be read)" : Check(after, maxBytes);
            if (late != null)
            {
                handle.Dispose();
                problem = late;
                return null;
            }
            problem = "";
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch (EntryPointNotFoundException)
        {
            // A C library without statx (older than glibc 2.28).
            return OpenWithoutType(path, maxBytes, out problem);
        }
        catch (DllNotFoundException)
        {
            return OpenManaged(path, maxBytes, out problem);
        }
    }

    // Without the type of the file the open still never blocks, a pipe or socket cannot seek, and an endless device
    // ends at the cap: less precise words, the same safety.
    private static FileStream? OpenWithoutType(string path, int maxBytes, out string problem)
    {
        if (Directory.Exists(path))
        {
            problem = "it is a folder, not a file";
            return null;
        }
        int fd = open(path, O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC);
        if (fd < 0)
        {
            problem = OpenProblem(Marshal.GetLastPInvokeError());
            return null;
        }
        var fs = new FileStream(new SafeFileHandle((IntPtr)fd, ownsHandle: true), FileAccess.Read, bufferSize: 0);
        if (!fs.CanSeek || fs.Length > maxBytes)
        {
            problem = fs.CanSeek ? TooLarge(maxBytes) : "it is not a regular file";
            fs.Dispose();
            return null;
        }
        problem = "";
        return fs;
    }

    private static string? Check(in Statx st, int maxBytes)
    {
        if (TypeProblem(st.Mode) is string type) return type;
        return (long)st.Size > maxBytes ? TooLarge(maxBytes) : null;
    }

    private static string? TypeProblem(ushort mode) => (mode & S_IFMT) switch
    {
        S_IFREG => null,
        S_IFDIR => "it is a folder, not a file",
        S_IFIFO => "it is a FIFO (a named pipe), not a regular file",
        S_IFCHR or S_IFBLK => "it is a device, not a regular file",
        S_IFSOCK => "it is a socket, not a regular file",
        _ => "it is not a regular file",
    };

    private static string OpenProblem(int errno) => errno switch
    {
        ENOENT or ENOTDIR => MissingProblem,
        _ => $"it cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})",
    };

    private static int StatxPath(string path, out Statx st) => statx(AT_FDCWD, path, 0, STATX_TYPE | STATX_SIZE, out st);

    private static int StatxHandle(int fd, out Statx st) => statx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, out st);

    // statx has one layout on every Linux architecture, unlike stat; only the fields read here are spelled out.
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct Statx
    {
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(40)] public ulong Size;
    }

    private const int O_RDONLY = 0, O_WRONLY = 0x1, O_CREAT = 0x40, O_NOCTTY = 0x100, O_TRUNC = 0x200, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int AT_FDCWD = -100, AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;
    private const int S_IFMT = 0xF000, S_IFSOCK = 0xC000, S_IFREG = 0x8000, S_IFBLK = 0x6000, S_IFDIR = 0x4000, S_IFCHR = 0x2000, S_IFIFO = 0x1000;
    private const int EPERM = 1, ENOENT = 2, ENXIO = 6, EACCES = 13, ENOTDIR = 20, ENOSYS = 38;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, out Statx st);
}
