/*
 * Drives RotateCamera through a headless runner and checks that the rig's yaw becomes its starting
 * 30° plus an offset linear in pointer x, with the pitch left at 15°.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Mathematics;
using Scanstage.Lidar;
using Scanstage.Props;

namespace Scanstage.Tests.Props;

public class RotateCameraTests
{
    /// <summary>
    /// The rows fit pointerX / 1280 * 10 - 0.5, so 640 gives 5 - 0.5 = 4.5.
    /// </summary>
    [Theory]
    [InlineData(0f, -0.5f)]
    [InlineData(1280f, 9.5f)]
    [InlineData(640f, 4.5f)]
    public void PointerAcrossTheScreenTurnsTheYawFromMinusHalfADegreeToTheLimitLessHalf(float pointerX, float offset)
    {
        var runner = new HeadlessRunner(width: 1280, height: 720);
        RotateCamera rotate = null!;
        runner.Load("Camera", scene =>
        {
            var o = scene.CreateObject("Camera Rig");
            o.Transform.Rotation = Euler.ToQuaternion(15f, 30f, 0f);
            rotate = o.AddComponent<RotateCamera>();
        });

        runner.SetPointer(pointerX, 100f);
        runner.Step(3);

        var expected = Euler.ToQuaternion(15f, 30f + offset, 0f);
        // A quaternion and its negation are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rotate.Transform.Rotation)) > 0.999999f);
        Assert.Equal(10f, rotate.AngleLimit);
    }
}
