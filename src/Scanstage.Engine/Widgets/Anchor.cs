namespace Scanstage.Engine.Widgets;

/// <summary>The corner (or edge middle) of the parent rectangle a screen-space widget is placed from.</summary>
public enum Anchor
{
    TopLeft,
    TopCenter,
    TopRight,
    MiddleLeft,
    Center,
    MiddleRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}
