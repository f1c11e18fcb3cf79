using System.Numerics;
using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Widgets;

/// <summary>
/// Base of every UI widget: a layout rectangle under its nearest widget or canvas ancestor.
/// On a screen-space canvas the position is in pixels, x right and y down, measured from the
/// <see cref="anchor"/> point of the parent rectangle to the same point of this one. On a
/// world-space canvas <see cref="AnchoredPosition3D"/> is the object's local position below the
/// canvas, in the canvas's units.
/// </summary>
public abstract class Widget : Component
{
    public Vector2 anchoredPosition;
    public Vector2 size = new(160f, 28f);
    public Anchor anchor = Anchor.TopLeft;
    public bool interactable = true;

    /// <summary>The layout position; see the class summary for the two spaces.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => Canvas?.renderMode == CanvasMode.WorldSpace ? Transform.LocalPosition : new Vector3(anchoredPosition, 0f);
        set
        {
            if (Canvas?.renderMode == CanvasMode.WorldSpace) Transform.LocalPosition = value;
            else anchoredPosition = new Vector2(value.X, value.Y);
        }
    }

    public Vector2 SizeDelta
    {
        get => size;
        set => size = value;
    }

    /// <summary>The canvas this widget belongs to, or null when it has none.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The parent widget this one is laid out in, or null for the canvas itself.</summary>
    public Widget? ParentWidget
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is not null) return null;
                var w = t.SceneObject.GetComponent<Widget>();
                if (w is not null) return w;
            }
            return null;
        }
    }

    /// <summary>The pixel rectangle of a screen-space widget (origin top-left, y down).</summary>
    public ScreenRect GetScreenRect(int screenWidth, int screenHeight)
    {
        var parent = ParentWidget?.GetScreenRect(screenWidth, screenHeight) ?? new ScreenRect(0, 0, screenWidth, screenHeight);
        var (fx, fy) = AnchorFractions(anchor);
        float px = parent.X + parent.Width * fx + anchoredPosition.X;
        float py = parent.Y + parent.Height * fy + anchoredPosition.Y;
        return new ScreenRect(px - size.X * fx, py - size.Y * fy, size.X, size.Y);
    }

    /// <summary>Where an anchor stands in its parent, as fractions of the width and height from the top left.</summary>
    public static (float X, float Y) AnchorFractions(Anchor a) => a switch
    {
        Anchor.TopLeft => (0f, 0f),
        Anchor.TopCenter => (0.5f, 0f),
        Anchor.TopRight => (1f, 0f),
        Anchor.MiddleLeft => (0f, 0.5f),
        Anchor.Center => (0.5f, 0.5f),
        Anchor.MiddleRight => (1f, 0.5f),
        Anchor.BottomLeft => (0f, 1f),
        Anchor.BottomCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };
}
