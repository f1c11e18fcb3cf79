/*
 * Checks SphereMove in a headless runner whose random source has a known seed. One test replays
 * the same seed in a second RandomSource and expects equal speeds and targets; the other compares
 * positions after one, two and 202 frames to see the motion speed up along a straight line.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Runtime;
using Scanstage.Lidar;
using Scanstage.Props;

namespace Scanstage.Tests.Props;

public class SphereMoveTests
{
    private const int Seed = 42;

    private static (HeadlessRunner Runner, SphereMove Sphere) Run(Vector3 start)
    {
        var runner = new HeadlessRunner(seed: Seed);
        SphereMove sphere = null!;
        runner.Load("Spheres", scene =>
        {
            var o = scene.CreateObject("Sphere");
            o.Transform.Position = start;
            sphere = o.AddComponent<SphereMove>();
        });
        return (runner, sphere);
    }

    /// <summary>
    /// Each Range call advances the generator, so these three calls must keep the order speed, x, z
    /// or the replica drifts away from the sphere's draws.
    /// </summary>
    private static (float Speed, Vector3 Target) Draw(RandomSource r)
    {
        float speed = r.Range(0.005f, 0.015f);
        float x = r.Range(-5.5f, 5.5f);
        float z = r.Range(-5.5f, 5.5f);
        return (speed, new Vector3(x, 0f, z));
    }

    [Fact]
    public void TargetsAreDrawnSpeedThenXThenZOnTheGround()
    {
        var (runner, sphere) = Run(new Vector3(0f, 3f, 0f));
        var replica = new RandomSource(Seed);
        var first = Draw(replica);

        runner.Step();

        Assert.Equal(first.Speed, sphere.Speed);
        Assert.Equal(first.Target, sphere.TargetPosition);

        // Arriving draws the next three in the same order.
        var second = Draw(replica);
        // Standing exactly on the target makes the next step count as an arrival, so no long
        // travel has to be simulated.
        sphere.Transform.Position = first.Target;
        runner.Step();
        Assert.Equal(second.Speed, sphere.Speed);
        Assert.Equal(second.Target, sphere.TargetPosition);
    }

    [Fact]
    public void EasesTowardsTheTargetAndSinksToTheGround()
    {
        var start = new Vector3(0f, 3f, 0f);
        var (runner, sphere) = Run(start);
        runner.Step();
        // Read after the first step, which draws the target; the later checks hold only while the
        // sphere still heads for this one.
        var target = sphere.TargetPosition;
        var p1 = sphere.Transform.Position;
        runner.Step();
        var p2 = sphere.Transform.Position;
        runner.Step(200);
        var p3 = sphere.Transform.Position;

        // Each frame covers a growing share of the remaining way.
        Assert.True(Vector3.Distance(p2, p1) > Vector3.Distance(p1, start));
        Assert.True(Vector3.Distance(p3, target) < Vector3.Distance(p2, target));
        Assert.True(p3.Y < p2.Y && p3.Y >= 0f);
        // Same direction as the straight line to the target.
        var along = Vector3.Normalize(target - start);
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(p3 - start), along), 3);
    }
}
