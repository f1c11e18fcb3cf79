using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Wire.Measure;
using Scanstage.Wire.Shapes2D;

namespace Scanstage.Selection;

/// <summary>
/// Keeps a corner frame around a renderer's footprint, <see cref="margin"/> wider on every side,
/// and a ruler as long as the frame is wide. The setters rebuild only on a change, so an object
/// that keeps its bounds costs nothing.
/// </summary>
public sealed class FollowBounds : Component
{
    public MeshRenderer? meshRenderer;
    public WireRectangleCorners? rectCorners;
    public WireRuler? ruler;
    public float margin = 10f;

    private Bounds bb;

    protected override void OnFrame()
    {
        if (meshRenderer is null || rectCorners is null || ruler is null) return;
        bb = meshRenderer.Bounds;
        var size = bb.Size;
        // A renderer with nothing to show has no footprint to follow.
        if (size.LengthSquared() < 1e-10f) return;

        rectCorners.SizeX = size.X + margin * 2f;
        rectCorners.SizeY = size.Z + margin * 2f;
        rectCorners.Transform.Position = bb.Center;
        var at = ruler.Transform.Position;
        ruler.Transform.Position = new Vector3(bb.Center.X, at.Y, at.Z);
        ruler.RulerLength = rectCorners.SizeX;
    }
}
