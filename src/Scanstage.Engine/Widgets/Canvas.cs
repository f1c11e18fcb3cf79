using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Widgets;

/// <summary>The root of a set of widgets: every widget below this object belongs to it.</summary>
public sealed class Canvas : Component
{
    public CanvasMode renderMode = CanvasMode.ScreenSpace;
    /// <summary>Higher orders draw on top and are hit first.</summary>
    public int sortingOrder;
}
