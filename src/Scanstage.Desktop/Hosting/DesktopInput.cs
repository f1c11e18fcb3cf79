using System.Numerics;

namespace Scanstage.Desktop.Hosting;

/// <summary>Where the window's and the engine's pointer conventions meet.</summary>
internal static class DesktopInput
{
    /// <summary>The pointer in the engine's convention: pixels from the bottom-left.</summary>
    public static Vector2 PointerBottomLeft(Vector2 topLeft, int height) => new(topLeft.X, height - topLeft.Y);
}
