using System.Numerics;
using Scanstage.Engine.Scenes;

namespace Scanstage.Lidar;

/// <summary>
/// Moves its object up and down between two heights, pausing at the start and at each end,
/// while it spins about its own up axis. Start-up and per-frame steps are overridable.
/// </summary>
public class MoveBlock : Component
{
    /// <summary>Vertical travel; a negative value starts the block at the top of its travel.</summary>
    public float moveYAmount = 20f;
    /// <summary>Units per second.</summary>
    public float moveSpeed = 1f;
    /// <summary>Pause at the start and at each end, seconds.</summary>
    public float waitTime = 5f;
    /// <summary>Spin about the own up axis, degrees per second.</summary>
    public float rotateSpeed = 10f;

    private float startY;
    private bool goingUp = true;
    private float stoppedUntilTime;
    private float moveUpAmount;

    protected override void OnStart()
    {
        float y0 = Transform.Position.Y;
        startY = y0;
        moveUpAmount = MathF.Abs(moveYAmount);
        if (moveYAmount < 0f)
        {
            goingUp = false;
            startY = y0 - moveUpAmount;
        }
        stoppedUntilTime = Time.Now + waitTime;
    }

    protected override void OnFrame()
    {
        float now = Time.Now;
        float dt = Time.DeltaTime;
        if (now > stoppedUntilTime)
        {
            var t = Transform;
            var p = t.Position;
            if (goingUp)
            {
                if (p.Y < startY + moveUpAmount)
                    t.Position = new Vector3(p.X, p.Y + dt * moveSpeed, p.Z);
                else
                {
                    goingUp = false;
                    stoppedUntilTime = now + waitTime;
                }
            }
            else
            {
                if (p.Y > startY)
                    t.Position = new Vector3(p.X, p.Y - dt * moveSpeed, p.Z);
                else
                {
                    goingUp = true;
                    stoppedUntilTime = now + waitTime;
                }
            }
        }
        Transform.Rotate(new Vector3(0f, rotateSpeed * dt, 0f));
    }
}
