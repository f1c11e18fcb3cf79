namespace Scanstage.Desktop.Tests.Window;

/// <summary>A fact that skips, saying why, where no virtual display can be had.</summary>
internal sealed class OwnDisplayFactAttribute : FactAttribute
{
    public OwnDisplayFactAttribute()
    {
        string? why = VirtualDisplay.WhyUnavailable();
        if (why is null && !File.Exists(AppProcess.DllPath)) why = "the program was not built next to the tests";
        if (why is not null) Skip = why;
    }
}
