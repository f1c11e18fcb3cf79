using System.Numerics;
using Scanstage.Engine.Scenes;

namespace Scanstage.Props;

/// <summary>
/// Lets its object wander over the ground plane towards random targets, covering a growing share
/// of the remaining way each frame, so it eases out of each start and slows into each target.
/// </summary>
public class SphereMove : Component
{
    /// <summary>Half the side of the square the targets are drawn from, centred on the world origin.</summary>
    public const float TargetRange = 5.5f;

    private Vector3 targetPosition;
    private float time;
    private float speed;

    internal Vector3 TargetPosition => targetPosition;
    internal float Speed => speed;

    protected override void OnStart() => Init();

    private void Init()
    {
        time = 0f;
        // The draw order (speed, x, z) is what makes a seeded run repeat.
        speed = Random.Range(0.005f, 0.015f);
        float x = Random.Range(-TargetRange, TargetRange);
        float z = Random.Range(-TargetRange, TargetRange);
        targetPosition = new Vector3(x, 0f, z);
    }

    protected override void OnFrame()
    {
        time += Time.DeltaTime * speed;
        var t = Transform;
        var p = t.Position;
        var next = p + (targetPosition - p) * Math.Clamp(time, 0f, 1f);
        t.Position = next;
        if (Vector3.Distance(next, targetPosition) < 0.05f) Init();
    }
}
