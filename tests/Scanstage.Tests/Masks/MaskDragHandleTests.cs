/*
 * Checks dragging an object with the secondary pointer button. The constructor builds a camera at
 * height 10 looking straight down on a small sphere collider at height 1, so the pointer position
 * (640, 360) hits it. Input set on the runner takes effect in the next Step, which is why each
 * change of pointer or button is followed by one.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Input;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Masks;

namespace Scanstage.Tests.Masks;

public class MaskDragHandleTests
{
    private readonly HeadlessRunner runner = new();
    private SceneObject handle = null!;
    private Camera camera = null!;

    public MaskDragHandleTests()
    {
        MaskTestKit.Load(runner, s =>
        {
            camera = s.FindIncludingInactive("Camera")!.GetComponent<Camera>()!;
            camera.Transform.Position = new Vector3(0f, 10f, 0f);
            camera.Transform.Rotation = Euler.ToQuaternion(90f, 0f, 0f);
            handle = s.CreateObject("Handle");
            handle.Transform.Position = new Vector3(0f, 1f, 0f);
            // The first test still drags the handle on this layer, so the grab must not depend on
            // a raycast that skips it.
            handle.Layer = SceneObject.IgnoreRaycastLayer;
            handle.AddComponent<SphereCollider>().radius = 0.5f;
            handle.AddComponent<MaskDragHandle>();
        });
    }

    private void Press(float x, float y)
    {
        runner.SetPointer(x, y);
        runner.SetButton(true, PointerButton.Secondary);
        runner.Step();
    }

    /// <summary>
    /// Solves Origin.Y + t × Direction.Y = 1 for t. From height 10 with a direction Y of -1, t is
    /// 9. The ray must point downwards.
    /// </summary>
    private Vector3 UnderPointerAtHeightOne(float x, float y)
    {
        var ray = camera.ScreenPointToRay(new Vector2(x, y));
        return ray.GetPoint((ray.Origin.Y - 1f) / -ray.Direction.Y);
    }

    [Fact]
    public void DraggingCarriesTheObjectUnderThePointerAtItsHeight()
    {
        Press(640f, 360f);
        runner.SetPointer(900f, 200f);
        runner.Step();

        var expected = UnderPointerAtHeightOne(900f, 200f);
        Assert.True(Vector3.Distance(expected, handle.Transform.Position) < 1e-3f, $"{handle.Transform.Position} vs {expected}");

        // The release gets its own frame, so the next pointer move finds the button up and must
        // leave the object alone.
        runner.SetButton(false, PointerButton.Secondary);
        runner.Step();
        runner.SetPointer(100f, 100f);
        runner.Step();
        Assert.True(Vector3.Distance(expected, handle.Transform.Position) < 1e-3f);
    }

    [Theory]
    [InlineData(100f, 100f, false, false)] // pressed beside the object
    [InlineData(640f, 360f, true, false)]  // left Control belongs to the gizmo placement
    [InlineData(640f, 360f, false, true)]  // over a widget
    public void APressThatIsNotOnTheObjectDoesNotDrag(float x, float y, bool control, bool overUI)
    {
        // The key and the widget flag must be in place before Press, which already steps the frame
        // that decides about the drag.
        runner.SetKey(Key.LeftControl, control);
        runner.Input.SetPointerOverUI(overUI);
        Press(x, y);
        runner.SetPointer(900f, 200f);
        runner.Step();

        Assert.False(handle.GetComponent<MaskDragHandle>()!.IsDragging);
        Assert.Equal(new Vector3(0f, 1f, 0f), handle.Transform.Position);
    }
}
