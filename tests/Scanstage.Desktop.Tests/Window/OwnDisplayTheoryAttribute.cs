namespace Scanstage.Desktop.Tests.Window;

/// <summary>A theory that skips, saying why, where no virtual display can be had.</summary>
internal sealed class OwnDisplayTheoryAttribute : TheoryAttribute
{
    public OwnDisplayTheoryAttribute() => Skip = OwnDisplayFactAttribute.WhyNot();
}
