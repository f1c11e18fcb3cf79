using Scanstage.Engine.Runtime;

namespace Scanstage.Desktop.Hosting;

internal static class StatsWriter
{
    /// <summary>Writes the report to a file, or to standard output for "-".</summary>
    public static bool Write(string target, string json, DebugLog log)
    {
        if (target == "-")
        {
            Console.Out.WriteLine(json);
            Console.Out.Flush();
            return true;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(target));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(target, json + Environment.NewLine);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Stats could not be written to '{target}': {ex.Message}");
            return false;
        }
    }
}
