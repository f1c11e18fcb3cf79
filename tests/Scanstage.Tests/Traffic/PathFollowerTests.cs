using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Traffic;

namespace Scanstage.Tests.Traffic;

public class PathFollowerTests
{
    private static (HeadlessRunner Runner, PathFollower Follower) Follow(Vector3[] path, float speed, bool pingPong, float start = 0f)
    {
        var runner = new HeadlessRunner();
        PathFollower follower = null!;
        runner.Load("path", scene =>
        {
            follower = scene.CreateObject("mover").AddComponent<PathFollower>();
            follower.waypoints = path;
            follower.speed = speed;
            follower.pingPong = pingPong;
            follower.startDistance = start;
        });
        runner.Step();
        return (runner, follower);
    }

    private static readonly Vector3[] Square = { new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10) };

    // Metres travelled, then where it is and the way it faces.
    [Theory]
    [InlineData(false, 5f, 5f, 0f, 1f, 0f)]      // half-way along the first side
    [InlineData(false, 15f, 10f, 5f, 0f, 1f)]    // round the corner
    [InlineData(false, 45f, 5f, 0f, 1f, 0f)]     // a loop and a bit: back on the first side
    [InlineData(false, -5f, 0f, 5f, 0f, 1f)]     // backwards onto the closing side, facing the way it goes
    [InlineData(true, 35f, 5f, 10f, 1f, 0f)]     // open path of 30 m: 5 m back from the far end, facing back
    [InlineData(true, 65f, 5f, 0f, 1f, 0f)]      // out, back and out again
    public void PoseFollowsTheDistanceTravelled(bool pingPong, float metres, float x, float z, float facingX, float facingZ)
    {
        float speed = metres < 0 ? -10f : 10f;
        var (runner, follower) = Follow(Square, speed, pingPong);
        float perStep = speed * follower.Scene.Time.FixedDeltaTime;
        runner.StepFixed((int)MathF.Round((metres - (float)follower.Travelled) / perStep));

        Assert.Equal(metres, (float)follower.Travelled, 2);
        var p = follower.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(x, 0f, z), p) < 0.01f, $"at {p}");
        var forward = follower.Transform.Forward;
        Assert.True(Vector3.Dot(forward, new Vector3(facingX, 0f, facingZ)) > 0.999f, $"facing {forward}");
    }

    [Fact]
    public void APathOfOnePointHoldsItThereAndNoneLeavesTheObjectAlone()
    {
        var (runner, one) = Follow(new[] { new Vector3(3, 1, 2) }, 5f, false);
        runner.StepFixed(10);
        Assert.Equal(new Vector3(3, 1, 2), one.Transform.Position);
        Assert.Equal(0f, one.PathLength);

        var (runner2, none) = Follow(Array.Empty<Vector3>(), 5f, true);
        none.Transform.Position = new Vector3(7, 0, 7);
        runner2.StepFixed(10);
        Assert.Equal(new Vector3(7, 0, 7), none.Transform.Position);
    }
}
