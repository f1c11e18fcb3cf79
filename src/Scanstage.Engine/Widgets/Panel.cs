using Scanstage.Engine.Mathematics;

namespace Scanstage.Engine.Widgets;

/// <summary>A filled rectangle that groups widgets; an optional title is drawn at its top.</summary>
public sealed class Panel : Widget
{
    public Color color = new(0.08f, 0.09f, 0.11f, 0.82f);
    public string title = "";
    /// <summary>A panel of secondary settings may start folded to its title bar; the user unfolds it.</summary>
    public bool startCollapsed;
}
