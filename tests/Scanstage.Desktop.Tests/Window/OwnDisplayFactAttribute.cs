namespace Scanstage.Desktop.Tests.Window;

/// <summary>A fact that skips, saying why, where no virtual display can be had.</summary>
internal sealed class OwnDisplayFactAttribute : FactAttribute
{
    public OwnDisplayFactAttribute() => Skip = WhyNot();

    /// <summary>Why a test cannot have a display of its own here, or null when it can.</summary>
    internal static string? WhyNot()
    {
        string? why = VirtualDisplay.WhyUnavailable();
        if (why is null && !File.Exists(AppProcess.DllPath)) why = "the program was not built next to the tests";
        return why;
    }
}
