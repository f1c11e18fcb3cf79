/*
 * Horizontal placements for a line of text; TextLabel starts with Left.
 */
namespace Scanstage.Engine.Widgets;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
