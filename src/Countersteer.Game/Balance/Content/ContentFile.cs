using System.Text.Unicode;
using Countersteer.Engine.Platform;

namespace Countersteer.Game.Balance.Content;

/// <summary>
/// Reads one file of the game data (an asset, a level) as UTF-8 JSON bytes, refusing what no
/// editor writes: more than <see cref="MaxFileBytes"/>, no bytes at all, text that is not UTF-8,
/// and what is not a regular file (a FIFO, a device, a folder), through <see cref="SafeFile.Read"/>.
/// </summary>
public static class ContentFile
{
    /// <summary>No data file is larger: a bigger one is not one the game's data was written as.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The bytes (a UTF-8 byte order mark left out), or null with <paramref name="problem"/> saying why, in words after the file's name.</summary>
    public static byte[]? Read(string path, out string? problem)
    {
        byte[]? bytes = SafeFile.Read(path, MaxFileBytes, out problem);
        if (bytes is null) return null;
        if (bytes.Length == 0)
        {
            problem = "is empty";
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

    private static int FirstInvalidUtf8(byte[] bytes)
    {
        // Decoding stops at the first byte that cannot start or continue a character.
        var chars = new char[bytes.Length];
        Utf8.ToUtf16(bytes, chars, out int read, out _, replaceInvalidSequences: false);
        return read;
    }
}
