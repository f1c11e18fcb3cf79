namespace Scanstage.Desktop.Tests.Window;

/// <summary>
/// A test that needs a window. It is skipped, saying why, when there is no display or the
/// program cannot open its window there (checked once per test run).
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> reason = new(FindReason);

    public WindowFactAttribute()
    {
        if (reason.Value is string r) Skip = r;
    }

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    internal static string? Reason => reason.Value;

    private static string? FindReason()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "No display (DISPLAY is not set); run the tests under xvfb-run, as .ci/run does.";
        try
        {
            var r = AppProcess.Run(TimeSpan.FromSeconds(60), "--probe", "--frames", "1");
            if (r.ExitCode == 3) return "The window cannot be opened on this display: " + r.StdErr.Trim();
        }
        catch (Exception ex)
        {
            return "The program could not be started: " + ex.Message;
        }
        return null;
    }
}
