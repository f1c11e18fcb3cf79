namespace Scanstage.Engine.Widgets;

public enum CanvasMode
{
    /// <summary>Drawn over the 3D view in pixels.</summary>
    ScreenSpace,
    /// <summary>Laid out in the canvas object's local space and drawn where it projects.</summary>
    WorldSpace,
}
