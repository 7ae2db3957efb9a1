using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Countersteer.Engine.Platform;

/// <summary>
/// The one way the game reads and writes its files (ghosts, telemetry, replays, analytics) and the
/// files a command is told to write (a PNG, a replay, telemetry), so that none of them can hang on a
/// FIFO, fill memory from a device, or write through a link into a file it was not meant for.
/// <para>
/// Reading takes regular files only (links followed to one), opened without waiting for a writer and
/// read up to a size the caller gives. Writing goes to a fresh temporary name created exclusively in
/// the target's own folder (an exclusive create never follows a link), which is then renamed over
/// the target: a crash leaves the old file or the new one, never half of one, and a target that is
/// not a regular file or a new name (a folder, a link, a FIFO, a device) is refused before anything
/// is written. A temporary file that cannot be finished (a full disk) is removed at once.
/// </para>
/// </summary>
public static class SafeFile
{
    /// <summary>How every temporary name this class makes ends.</summary>
    public const string TemporarySuffix = ".tmp";

    /// <summary>Why <paramref name="path"/> cannot be written as a file (it must be a regular file or a new name in an existing folder), or null.</summary>
    public static string? WhyNotWritable(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"is not a usable path ({e.Message})";
        }
        if (Path.EndsInDirectorySeparator(full) || Path.GetFileName(full).Length == 0) return FileKind.Describe(FileType.Directory);
        FileType type = FileKind.At(full);
        if (type == FileType.Regular) return null;
        if (type != FileType.Missing) return FileKind.Describe(type);
        string? folder = Path.GetDirectoryName(full);
        if (folder is null) return "names no file";
        return FileKind.Behind(folder) switch
        {
            FileType.Directory => null,
            FileType.Missing => $"is in a folder that does not exist ('{folder}')",
            _ => $"is in '{folder}', which is not a folder",
        };
    }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> whole or not at all; false with <paramref name="problem"/> (words after the file's name).</summary>
    public static bool Write(string path, byte[] bytes, out string? problem, bool replace = true) =>
        Write(path, stream => stream.Write(bytes), out problem, replace);

    /// <summary>
    /// Writes what <paramref name="write"/> puts into the stream (seekable, positioned at 0) to
    /// <paramref name="path"/> whole or not at all. <paramref name="replace"/> false refuses a
    /// target that exists. False with <paramref name="problem"/> when it was not written.
    /// </summary>
    public static bool Write(string path, Action<FileStream> write, out string? problem, bool replace = true)
    {
        problem = WhyNotWritable(path);
        if (problem is not null) return false;
        string full = Path.GetFullPath(path);
        if (!replace && FileKind.At(full) != FileType.Missing)
        {
            problem = "already exists";
            return false;
        }
        string? temporary = null;
        try
        {
            using (FileStream stream = CreateTemporary(full, out temporary))
            {
                write(stream);
                stream.Flush();
            }
            // A rename replaces the name itself: whatever was swapped in there meanwhile is replaced, never written through.
            File.Move(temporary, full, overwrite: replace);
            temporary = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be written: {e.Message}";
            return false;
        }
        finally
        {
            if (temporary is not null) TryDelete(temporary);
        }
    }

    /// <summary>
    /// Appends <paramref name="bytes"/> to <paramref name="path"/> (created if missing), which must be a
    /// regular file; false with <paramref name="problem"/> when nothing was written.
    /// </summary>
    public static bool Append(string path, ReadOnlySpan<byte> bytes, out string? problem)
    {
        FileType type = FileKind.At(path);
        if (type is not (FileType.Missing or FileType.Regular))
        {
            problem = FileKind.Describe(type);
            return false;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            // Asked again of the open file: something swapped in since the look above is not written to.
            FileType opened = FileKind.Of(stream.SafeFileHandle);
            if (opened != FileType.Regular)
            {
                problem = FileKind.Describe(opened);
                return false;
            }
            stream.Write(bytes);
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be written: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// The bytes of <paramref name="path"/>, a regular file (or a link to one) of at most
    /// <paramref name="maxBytes"/>; null with <paramref name="problem"/> (words after the file's name).
    /// </summary>
    public static byte[]? Read(string path, long maxBytes, out string? problem)
    {
        try
        {
            using FileStream? stream = OpenRead(path, maxBytes, out long size, out problem);
            if (stream is null) return null;
            // One byte more than it said: a file that grows while it is read is noticed, not read without end.
            var buffer = new byte[size + 1];
            int n = 0, got;
            while (n < buffer.Length && (got = stream.Read(buffer, n, buffer.Length - n)) > 0) n += got;
            if (n != size)
            {
                problem = "changed while it was read";
                return null;
            }
            return n == buffer.Length ? buffer : buffer[..n];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// <paramref name="path"/> opened for reading when it is a regular file (or a link to one) of at
    /// most <paramref name="maxBytes"/>, with its <paramref name="size"/>; else null and why. Opened
    /// without waiting, so a FIFO swapped in is refused instead of holding the caller.
    /// </summary>
    public static FileStream? OpenRead(string path, long maxBytes, out long size, out string? problem)
    {
        size = 0;
        FileType type = FileKind.Behind(path);
        if (type != FileType.Regular)
        {
            problem = FileKind.Describe(type);
            return null;
        }
        FileStream stream;
        try
        {
            stream = OpenNonBlocking(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read: {e.Message}";
            return null;
        }
        FileType opened = FileKind.Of(stream.SafeFileHandle);
        if (opened != FileType.Regular)
        {
            stream.Dispose();
            problem = FileKind.Describe(opened);
            return null;
        }
        size = stream.Length;
        if (size > maxBytes)
        {
            stream.Dispose();
            problem = $"is larger than {Bytes(maxBytes)}";
            return null;
        }
        problem = null;
        return stream;
    }

    /// <summary>
    /// A scratch file for the caller alone in <paramref name="folder"/>, created exclusively (never
    /// through a link) and, where the system allows, unnamed at once: it lives while it is open and
    /// nothing is left behind, also when the process is killed. Throws what creating it throws.
    /// </summary>
    public static FileStream CreateScratch(string folder, string name)
    {
        bool unix = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();
        FileStream stream = CreateTemporary(Path.Combine(Path.GetFullPath(folder), name), out string path, unix ? FileOptions.None : FileOptions.DeleteOnClose, bufferSize: 0);
        if (unix) TryDelete(path);
        return stream;
    }

    /// <summary>A size in words: "1024 KiB" up to 4 MiB, "32 MiB" above.</summary>
    public static string Bytes(long n) =>
        n < 4L << 20 ? string.Create(CultureInfo.InvariantCulture, $"{n / 1024} KiB") : string.Create(CultureInfo.InvariantCulture, $"{n >> 20} MiB");

    /// <summary>
    /// <paramref name="dataFolder"/>/<paramref name="name"/> as a folder of the data folder, created if
    /// missing; null with <paramref name="problem"/> when it is no folder or leads out of the data
    /// folder (a link to elsewhere): the game writes and removes its files only inside its own folder.
    /// </summary>
    public static string? OwnFolder(string dataFolder, string name, out string? problem)
    {
        problem = null;
        string root = Path.GetFullPath(dataFolder);
        string folder = Path.GetFullPath(Path.Combine(root, name));
        try
        {
            if (FileKind.At(folder) == FileType.Missing) Directory.CreateDirectory(folder);
            FileType type = FileKind.Behind(folder);
            if (type != FileType.Directory)
            {
                problem = $"'{folder}' {FileKind.Describe(type)}";
                return null;
            }
            string realRoot = RealPath(root), realFolder = RealPath(folder);
            if (!realFolder.StartsWith(realRoot.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                problem = $"'{folder}' leads out of the data folder (to '{realFolder}')";
                return null;
            }
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"'{folder}' cannot be used: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Removes the temporary files left in <paramref name="folder"/> by writes that never finished
    /// (a crash, a full disk), the ones this class names and, where <paramref name="ownName"/> says
    /// a name is the caller's, "NAME.tmp"; regular files only, and only those untouched for
    /// <paramref name="olderThan"/> (another game may be writing one now). Returns how many went.
    /// </summary>
    public static int RemoveLeftovers(string folder, TimeSpan olderThan, Func<string, bool>? ownName = null)
    {
        int removed = 0;
        try
        {
            DateTime before = DateTime.UtcNow - olderThan;
            foreach (string path in Directory.EnumerateFiles(folder, "*" + TemporarySuffix))
            {
                string name = Path.GetFileName(path);
                bool ours = IsTemporaryName(name) || ownName?.Invoke(name[..^TemporarySuffix.Length]) == true;
                if (!ours || FileKind.At(path) != FileType.Regular || File.GetLastWriteTimeUtc(path) > before) continue;
                if (TryDelete(path)) removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed keeps what it has.
        }
        return removed;
    }

    /// <summary>Whether <paramref name="name"/> is one this class gives its temporary files (".NAME.0123456789ab.tmp").</summary>
    public static bool IsTemporaryName(string name)
    {
        if (name.Length < 1 + 1 + 1 + RandomChars + TemporarySuffix.Length || name[0] != '.' || !name.EndsWith(TemporarySuffix, StringComparison.Ordinal)) return false;
        ReadOnlySpan<char> tail = name.AsSpan(name.Length - TemporarySuffix.Length - RandomChars - 1, RandomChars + 1);
        if (tail[0] != '.') return false;
        foreach (char c in tail[1..])
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    private const int RandomChars = 12;

    // ".NAME.RANDOM.tmp" beside the target, made with an exclusive create (O_CREAT | O_EXCL), which
    // fails on any name that exists, a link included.
    private static FileStream CreateTemporary(string target, out string temporary, FileOptions options = FileOptions.None, int bufferSize = 1 << 16)
    {
        string folder = Path.GetDirectoryName(target)!;
        string name = Path.GetFileName(target);
        if (name.Length > 100) name = name[..100];
        for (int attempt = 0; ; attempt++)
        {
            temporary = Path.Combine(folder, $".{name}.{RandomNumberGenerator.GetHexString(RandomChars, lowercase: true)}{TemporarySuffix}");
            try
            {
                return new FileStream(temporary, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Delete, bufferSize, options);
            }
            catch (IOException) when (attempt < 8 && FileKind.At(temporary) != FileType.Missing)
            {
                // Taken (by chance, or planted): another name.
            }
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string RealPath(string path)
    {
        // Folder by folder from the root, so a link anywhere on the way is followed.
        FileSystemInfo? target = Directory.ResolveLinkTarget(path, returnFinalTarget: true);
        string resolved = target?.FullName ?? path;
        string? parent = Path.GetDirectoryName(resolved);
        if (parent is null) return resolved;
        return Path.Combine(RealPath(parent), Path.GetFileName(resolved));
    }

    /// <summary>Opens for reading without waiting for a writer (a FIFO in a file's place opens at once).</summary>
    public static FileStream OpenNonBlocking(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            int flags = OperatingSystem.IsLinux() ? 0x80800 : 0x1000004; // O_RDONLY | O_NONBLOCK | O_CLOEXEC
            int fd = NativeOpen(path, flags);
            if (fd < 0) throw new IOException($"cannot open '{path}' (errno {Marshal.GetLastPInvokeError()})");
            return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize: 0);
        }
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int NativeOpen(string path, int flags);
}
