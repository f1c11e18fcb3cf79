using Scanstage.Engine.Runtime;

namespace Scanstage.Desktop.Hosting;

internal static class StatsWriter
{
    /// <summary>Writes the report to a file, or to standard output for "-".</summary>
    public static bool Write(string target, string json, DebugLog log)
    {
        if (target == "-") return WriteToStandardOutput(json, log);
        if (Directory.Exists(target))
        {
            log.Error($"Stats could not be written to '{target}': it is a folder; name a file inside it.");
            return false;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(target));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(json + Environment.NewLine);
            // Whole or absent: a full disk leaves an earlier report as it was, never an empty one.
            Scanstage.PointClouds.AtomicFile.Write(target, s => s.Write(bytes));
            return true;
        }
        catch (Exception ex) when (FileErrors.Is(ex) || ex is Scanstage.PointClouds.PointCloudWriteException)
        {
            log.Error($"Stats could not be written to '{target}': {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// Standard output may be closed or full (a pipe whose reader left, /dev/full): the report
    /// is then lost, and the run says so in one line and fails, rather than dying in the runtime.
    /// </summary>
    private static bool WriteToStandardOutput(string json, DebugLog log)
    {
        try
        {
            // Straight to the descriptor: the console writer swallows some failures of its own.
            using var stdout = Console.OpenStandardOutput();
            var bytes = System.Text.Encoding.UTF8.GetBytes(json + "\n");
            stdout.Write(bytes, 0, bytes.Length);
            stdout.Flush();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            // A closed descriptor surfaces as a denied access; say what it means.
            string why = ex is UnauthorizedAccessException or ObjectDisposedException ? "it is closed" : ex.Message;
            log.Error($"Stats could not be written to standard output: {why}");
            return false;
        }
    }
}
