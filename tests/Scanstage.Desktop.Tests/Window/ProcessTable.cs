using System.Globalization;
using System.Text;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>The running processes as Linux lists them under <c>/proc</c>, read only as far as a check needs.</summary>
internal static class ProcessTable
{
    // Environments and command lines past this are cut: what is looked for sits well inside it.
    private const int MaxRead = 1 << 20;

    /// <summary>The processes whose environment holds <paramref name="variable"/>=<paramref name="value"/>, with their command lines.</summary>
    public static IReadOnlyList<(int Id, string Command)> Carrying(string variable, string value)
    {
        var found = new List<(int, string)>();
        if (!OperatingSystem.IsLinux()) return found;
        byte[] wanted = Encoding.UTF8.GetBytes(variable + "=" + value + "\0");
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int id)) continue;
            var environment = Read(Path.Combine(dir, "environ"));
            if (environment is null || !HoldsEntry(environment, wanted)) continue;
            found.Add((id, CommandLine(id)));
        }
        return found;
    }

    /// <summary>The command line of process <paramref name="id"/>, words joined by spaces; empty once it is gone.</summary>
    public static string CommandLine(int id)
    {
        var bytes = Read($"/proc/{id.ToString(CultureInfo.InvariantCulture)}/cmdline");
        return bytes is null ? "" : Encoding.UTF8.GetString(bytes).TrimEnd('\0').Replace('\0', ' ');
    }

    /// <summary>Whether process <paramref name="id"/> runs: listed, and not a zombie waiting to be reaped.</summary>
    public static bool IsRunning(int id)
    {
        var stat = Read($"/proc/{id.ToString(CultureInfo.InvariantCulture)}/stat");
        if (stat is null) return false;
        string text = Encoding.ASCII.GetString(stat);
        int close = text.LastIndexOf(')');
        return close >= 0 && close + 2 < text.Length && text[close + 2] != 'Z';
    }

    // An entry matches only whole: at the start of the block or right after another's end.
    private static bool HoldsEntry(ReadOnlySpan<byte> environment, ReadOnlySpan<byte> entry)
    {
        int from = 0;
        while (from < environment.Length)
        {
            int at = environment[from..].IndexOf(entry);
            if (at < 0) return false;
            at += from;
            if (at == 0 || environment[at - 1] == 0) return true;
            from = at + 1;
        }
        return false;
    }

    /// <summary>At most <see cref="MaxRead"/> bytes of a /proc file; null when it cannot be read (gone, or another user's).</summary>
    private static byte[]? Read(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            var buffer = new byte[4096];
            int length = 0;
            while (length < MaxRead)
            {
                if (length == buffer.Length) Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxRead));
                int n = stream.Read(buffer, length, buffer.Length - length);
                if (n == 0) break;
                length += n;
            }
            return buffer[..length];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
