using System.Numerics;
using Raylib_cs;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;

namespace Scanstage.Desktop.Ui;

/// <summary>
/// Draws the text labels of world-space canvases where they project. A label's font size is in
/// its canvas's units, so its world height is the font size times its world scale, and its
/// pixel height follows from the distance; labels are outlined (or backed) to stay legible over
/// the scene.
/// </summary>
internal sealed class WorldLabelLayer
{
    private const float MinPixels = 5f;
    private const float MaxPixels = 160f;
    private readonly List<TextLabel> labels = new();
    private Placed[] placed = new Placed[64];
    // Screen rectangles of the pixel-sized labels drawn so far this frame, to keep them apart.
    private Rectangle[] taken = new Rectangle[16];
    private int takenCount;

    private struct Placed
    {
        public TextLabel Label;
        public Vector3 Screen;
    }

    // Far labels first, so nearer ones are drawn over them.
    private static readonly Comparison<Placed> farFirst = static (a, b) => b.Screen.Z.CompareTo(a.Screen.Z);

    public int LastDrawn { get; private set; }

    public void Draw(Scene scene, Camera camera, TextRenderer text, int width, int height)
    {
        labels.Clear();
        var components = scene.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Canvas c && c.IsActiveAndEnabled && c.renderMode == CanvasMode.WorldSpace)
                Walk(c.SceneObject, true);

        int count = 0;
        foreach (var l in labels)
        {
            if (l.text.Length == 0) continue;
            var sp = camera.WorldToScreenPoint(l.Transform.Position);
            if (sp.Z <= camera.nearClipPlane) continue;
            if (count == placed.Length) Array.Resize(ref placed, count * 2);
            placed[count++] = new Placed { Label = l, Screen = sp };
        }
        placed.AsSpan(0, count).Sort(farFirst);

        var projection = camera.Projection;
        int drawn = 0;
        takenCount = 0;
        for (int i = 0; i < count; i++)
        {
            var l = placed[i].Label;
            var sp = placed[i].Screen;
            placed[i] = default;
            float scale = MathF.Abs(l.Transform.LossyScale.Y);
            float pixelsPerUnit = projection.PixelsPerUnit(sp.Z);
            bool pixelSized = l.pixelHeight > 0f;
            float size = pixelSized ? l.pixelHeight : l.fontSize * scale * pixelsPerUnit;
            if (!(size >= MinPixels)) continue;
            size = MathF.Min(size, MaxPixels);
            float x = sp.X, y = height - sp.Y;
            if (x < -width || x > 2 * width || y < -height || y > 2 * height) continue;

            float tw = text.Measure(l.text, size);
            float halfRect = l.size.X * 0.5f * MathF.Abs(l.Transform.LossyScale.X) * pixelsPerUnit;
            float left = l.alignment switch
            {
                TextAlignment.Left => x - halfRect,
                TextAlignment.Right => x + halfRect - tw,
                _ => x - tw * 0.5f,
            };
            var pos = new Vector2(left, y - size * 0.5f);
            if (pixelSized) pos = KeepClear(pos, tw, size);
            var color = UiStyle.ToRaylib(l.color);
            if (l.backdrop)
            {
                Raylib.DrawRectangleRounded(new Rectangle(pos.X - 4f, pos.Y - 2f, tw + 8f, size + 4f), 0.3f, 4, UiStyle.Backdrop);
                text.Draw(l.text, pos, size, color);
            }
            else
            {
                text.DrawOutlined(l.text, pos, size, color, UiStyle.Outline);
            }
            drawn++;
        }
        LastDrawn = drawn;
        labels.Clear();
    }

    /// <summary>
    /// Moves a pixel-sized label down past the ones already drawn that it would overlap, so
    /// readouts that meet on screen stay readable; gives up after a few rows.
    /// </summary>
    private Vector2 KeepClear(Vector2 pos, float textWidth, float size)
    {
        var rect = new Rectangle(pos.X - 4f, pos.Y - 2f, textWidth + 8f, size + 4f);
        for (int attempt = 0; attempt < 8; attempt++)
        {
            bool clear = true;
            for (int k = 0; k < takenCount; k++)
            {
                var t = taken[k];
                if (rect.X < t.X + t.Width && t.X < rect.X + rect.Width && rect.Y < t.Y + t.Height && t.Y < rect.Y + rect.Height)
                {
                    rect.Y = t.Y + t.Height + 2f;
                    clear = false;
                }
            }
            if (clear) break;
        }
        if (takenCount == taken.Length) Array.Resize(ref taken, takenCount * 2);
        taken[takenCount++] = rect;
        return new Vector2(pos.X, rect.Y + 2f);
    }

    private void Walk(SceneObject o, bool isRoot)
    {
        if (!o.ActiveInHierarchy) return;
        if (!isRoot && o.GetComponent<Canvas>() is not null) return;
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is TextLabel l && l.IsActiveAndEnabled) labels.Add(l);
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i].SceneObject, false);
    }
}
