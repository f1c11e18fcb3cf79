using System.Numerics;
using Scanstage.Engine.Scenes;

namespace Scanstage.Props;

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
    // The last finite speeds and pause, used while a field holds a value that is not.
    private float goodMoveSpeed = 1f;
    private float goodWaitTime = 5f;
    private float goodRotateSpeed = 10f;

    protected override void OnStart()
    {
        float y0 = Transform.Position.Y;
        startY = y0;
        // A travel that is not finite would send the block off to infinity: it stays put instead.
        float travel = AcceptFinite(moveYAmount, nameof(moveYAmount)) ? moveYAmount : 0f;
        moveUpAmount = MathF.Abs(travel);
        if (travel < 0f)
        {
            goingUp = false;
            startY = y0 - moveUpAmount;
        }
        stoppedUntilTime = Time.Now + WaitTime;
    }

    private float MoveSpeed => AcceptFinite(moveSpeed, nameof(moveSpeed)) ? goodMoveSpeed = moveSpeed : goodMoveSpeed;

    private float WaitTime => AcceptFinite(waitTime, nameof(waitTime)) ? goodWaitTime = waitTime : goodWaitTime;

    private float RotateSpeed => AcceptFinite(rotateSpeed, nameof(rotateSpeed)) ? goodRotateSpeed = rotateSpeed : goodRotateSpeed;

    protected override void OnFrame()
    {
        float now = Time.Now;
        float dt = Time.DeltaTime;
        float moveSpeed = MoveSpeed, waitTime = WaitTime;
        if (now > stoppedUntilTime)
        {
            var t = Transform;
            var p = t.Position;
            if (goingUp)
            {
                if (p.Y < startY + moveUpAmount)
                    Place(t, new Vector3(p.X, p.Y + dt * moveSpeed, p.Z));
                else
                {
                    goingUp = false;
                    stoppedUntilTime = now + waitTime;
                }
            }
            else
            {
                if (p.Y > startY)
                    Place(t, new Vector3(p.X, p.Y - dt * moveSpeed, p.Z));
                else
                {
                    goingUp = true;
                    stoppedUntilTime = now + waitTime;
                }
            }
        }
        // Whole turns change nothing, so a huge speed is taken modulo one turn before it can
        // overflow the angle into a non-finite rotation.
        float turn = RotateSpeed * dt % 360f;
        if (float.IsFinite(turn)) Transform.Rotate(new Vector3(0f, turn, 0f));
    }

    // A finite speed can still overflow a position near the float limit; such a step is skipped.
    private void Place(Engine.Scenes.Transform t, Vector3 position)
    {
        if (AcceptFinite(position, "position")) t.Position = position;
    }
}
