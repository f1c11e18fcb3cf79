namespace Scanstage.Desktop.Tests.Window;

/// <summary>A table of window tests, skipped for the reason a <see cref="WindowFactAttribute"/> test would be.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowFactAttribute.Reason is string r) Skip = r;
    }
}
