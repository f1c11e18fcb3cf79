using System.Runtime.InteropServices;
using System.Text;

namespace Scanstage.Engine.Files;

/// <summary>
/// Opens files the user names for reading, refusing what is not a regular file before it is
/// opened (a device such as /dev/zero never ends, a named pipe blocks the open itself) and what
/// is longer than the reader's cap, so no input can grow memory or hang the start.
/// </summary>
public static partial class RegularFile
{
    /// <summary>
    /// A read-only stream over <paramref name="path"/>; links are followed to what they name.
    /// </summary>
    /// <exception cref="IOException">Not a regular file, longer than <paramref name="maxBytes"/>, or unreadable; the message says which without repeating the path.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static FileStream OpenRead(string path, long maxBytes, int bufferSize = 4096)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Directory.Exists(path)) throw new IOException("it is a folder, not a file");
        string? kind = NonRegularKind(path);
        if (kind is not null) throw new IOException($"it is {kind}, not a regular file");
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize);
        try
        {
            long length = stream.Length;
            if (length > maxBytes) throw new IOException(TooLong(length, maxBytes));
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>The whole file, at most <paramref name="maxBytes"/> long (a file growing while it is read is cut off with an error, not followed).</summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        using var stream = OpenRead(path, maxBytes, bufferSize: 0);
        var data = new byte[(int)stream.Length];
        stream.ReadExactly(data);
        if (stream.ReadByte() >= 0) throw new IOException(TooLong(maxBytes + 1L, maxBytes));
        return data;
    }

    /// <summary>The whole file as UTF-8 text (a byte-order mark skipped), at most <paramref name="maxBytes"/> long.</summary>
    public static string ReadAllText(string path, int maxBytes)
    {
        byte[] data = ReadAllBytes(path, maxBytes);
        ReadOnlySpan<byte> span = data;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>
    /// The file's lines one at a time, never holding more than one: a line longer than
    /// <paramref name="maxLineChars"/> ends the reading with an error instead of growing a buffer without end.
    /// </summary>
    public static IEnumerable<string> ReadLines(string path, long maxBytes, int maxLineChars)
    {
        using var stream = OpenRead(path, maxBytes, bufferSize: 1 << 16);
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var line = new StringBuilder();
        int number = 0;
        while (true)
        {
            int c = reader.Read();
            if (c < 0)
            {
                if (line.Length > 0) yield return line.ToString();
                yield break;
            }
            if (c == '\n')
            {
                number++;
                int end = line.Length > 0 && line[^1] == '\r' ? line.Length - 1 : line.Length;
                yield return line.ToString(0, end);
                line.Clear();
                continue;
            }
            if (line.Length >= maxLineChars)
                throw new IOException($"line {number + 1} is longer than {maxLineChars} characters");
            line.Append((char)c);
        }
    }

    private static string TooLong(long length, long maxBytes) =>
        $"{length} bytes is longer than the {maxBytes} bytes such a file may have";

    /// <summary>What the path names when that is not a regular file ("a character device", …), else null (also where the platform cannot tell).</summary>
    public static string? NonRegularKind(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var buffer = new byte[256];
        int result;
        try
        {
            byte[] name = Encoding.UTF8.GetBytes(path + "\0");
            result = Statx(AtCurrentFolder, name, 0, StatxType, buffer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if (result != 0) return null; // missing or unreadable: the open that follows says so
        int mode = BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000;
        return mode switch
        {
            0x8000 => null,
            0x4000 => "a folder",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0x1000 => "a named pipe",
            0xC000 => "a socket",
            _ => "not a plain file",
        };
    }

    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;

    /// <summary>Where <c>stx_mode</c> sits in <c>struct statx</c>, whose layout is the same on every architecture.</summary>
    private const int ModeOffset = 28;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Statx(int dirFd, byte[] path, int flags, uint mask, [Out] byte[] buffer);
}
