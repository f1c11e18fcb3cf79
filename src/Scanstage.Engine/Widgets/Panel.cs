using Scanstage.Engine.Mathematics;

namespace Scanstage.Engine.Widgets;

/// <summary>A filled rectangle that groups widgets; an optional title is drawn at its top.</summary>
public sealed class Panel : Widget
{
    public Color color = new(0.08f, 0.09f, 0.11f, 0.82f);
    public string title = "";
}
