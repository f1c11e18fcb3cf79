namespace Scanstage.Engine.Widgets;

/// <summary>A rectangle in pixels with the origin at the top-left of the screen, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(float x, float y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
}
