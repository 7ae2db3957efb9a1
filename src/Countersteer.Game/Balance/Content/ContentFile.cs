using System.Runtime.InteropServices;
using System.Text.Unicode;
using Microsoft.Win32.SafeHandles;

namespace Countersteer.Game.Balance.Content;

/// <summary>
/// Reads one file of the game data (an asset, a level) as UTF-8 JSON bytes, refusing what no
/// editor writes: more than <see cref="MaxFileBytes"/>, no bytes at all, text that is not UTF-8,
/// and what is not a regular file. Opened without blocking, so a FIFO in a file's place reads as
/// empty instead of waiting for a writer, and a link to an endless device stops at the bound.
/// </summary>
public static class ContentFile
{
    /// <summary>No data file is larger: a bigger one is not one the game's data was written as.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The bytes (a UTF-8 byte order mark left out), or null with <paramref name="problem"/> saying why, in words after the file's name.</summary>
    public static byte[]? Read(string path, out string? problem)
    {
        problem = null;
        byte[] bytes;
        try
        {
            FileSystemInfo? target = File.ResolveLinkTarget(path, returnFinalTarget: true);
            string real = target?.FullName ?? path;
            if (Directory.Exists(real))
            {
                problem = "is a folder, not a file";
                return null;
            }
            using FileStream stream = OpenNonBlocking(real);
            // A regular file says its size; a device or FIFO says 0 and is read up to the bound.
            long size = stream.CanSeek ? stream.Length : 0;
            var buffer = new byte[size is > 0 and <= MaxFileBytes ? size + 1 : MaxFileBytes + 1];
            int n = 0, got;
            while (n < buffer.Length && (got = stream.Read(buffer, n, buffer.Length - n)) > 0) n += got;
            if (n > MaxFileBytes)
            {
                problem = $"is larger than {MaxFileBytes / 1024} KiB or not a regular file";
                return null;
            }
            if (n == 0)
            {
                // A FIFO with no writer reads as this too.
                problem = "is empty or not a regular file";
                return null;
            }
            bytes = buffer[..n];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read: {e.Message}";
            return null;
        }

        // A byte order mark is what some editors write first; it says nothing about the data.
        if (bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        if (!Utf8.IsValid(bytes))
        {
            problem = $"is not UTF-8 text (a byte that cannot start or continue a character at offset {FirstInvalidUtf8(bytes)})";
            return null;
        }
        return bytes;
    }

    /// <summary>Opens for reading without waiting for a writer (a FIFO in a file's place opens at once).</summary>
    internal static FileStream OpenNonBlocking(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            int flags = OperatingSystem.IsLinux() ? 0x800 : 0x4; // O_RDONLY | O_NONBLOCK
            int fd = NativeOpen(path, flags);
            if (fd < 0) throw new IOException($"cannot open '{path}' (errno {Marshal.GetLastPInvokeError()})");
            return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize: 0);
        }
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int NativeOpen(string path, int flags);

    private static int FirstInvalidUtf8(byte[] bytes)
    {
        // Decoding stops at the first byte that cannot start or continue a character.
        var chars = new char[bytes.Length];
        Utf8.ToUtf16(bytes, chars, out int read, out _, replaceInvalidSequences: false);
        return read;
    }
}
