using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.PointClouds.Display;
using Scanstage.Tools.Measure;

namespace Scanstage.Tests.Tools.Measure;

public class PointPickerTests
{
    private const float WallX = 5f;

    /// <summary>
    /// A scan-like cloud: a wall facing −X at x = 5 (rows 6 cm apart, points 3 cm apart along a
    /// row, ±1 cm of noise across it), a roof 1.5 m up from x 0 to 1, and the ground at y = 0 as
    /// rings a metre apart, as a sensor at the origin draws them. With colliders, the wall, the
    /// roof's box and the ground stand where their points are.
    /// </summary>
    private static HeadlessRunner Scan(bool colliders)
    {
        var runner = new HeadlessRunner();
        var points = new List<Vector3>();
        int n = 0;
        // Fixed scatter in ±1 cm, the same every run.
        float Jitter() => ((n++ * 7919) % 21 - 10) / 1000f;
        for (float y = 0.03f; y < 6f; y += 0.06f)
            for (float z = -1f; z <= 1f; z += 0.03f)
                points.Add(new Vector3(WallX + Jitter(), y, z));
        for (float x = 0f; x <= 1f; x += 0.03f)
            for (float z = -1f; z <= 1f; z += 0.2f)
                points.Add(new Vector3(x, 1.5f + Jitter() * 0.5f, z));
        for (float x = 1.2f; x < WallX; x += 1f)
            for (float z = -2f; z <= 2f; z += 0.03f)
                points.Add(new Vector3(x, Jitter() * 0.5f, z));
        runner.Load("scan", s =>
        {
            var cloud = s.CreateObject("cloud");
            var mesh = new Mesh("cloud");
            mesh.SetVertices(points.ToArray());
            mesh.SetIndices(Enumerable.Range(0, points.Count).ToArray(), MeshTopology.Points);
            cloud.AddComponent<MeshFilter>().sharedMesh = mesh;
            cloud.AddComponent<MeshRenderer>();
            if (!colliders) return;
            Box(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
            Box(s, "wall", new Vector3(WallX + 0.5f, 5f, 0), new Vector3(1, 10, 10));
            Box(s, "roof", new Vector3(0.5f, 0.75f, 0), new Vector3(1, 1.5f, 2));
            // A clip handle over everything: tools, not the scene, so never a surface below.
            var handle = Box(s, "clip", new Vector3(2, 8, 0), new Vector3(20, 1, 20));
            handle.SceneObject.Layer = ClipControls.HandleLayer;
        });
        runner.Step();
        return runner;

        static BoxCollider Box(Engine.Scenes.Scene s, string name, Vector3 at, Vector3 size)
        {
            var b = s.CreateObject(name).AddComponent<BoxCollider>();
            b.Transform.Position = at;
            b.size = size;
            return b;
        }
    }

    [Theory]
    [InlineData(false, 3.0f, -0.01f)]
    [InlineData(false, 0.45f, 0.01f)]
    [InlineData(false, 5.2f, 0f)]
    [InlineData(true, 3.0f, -0.01f)]
    [InlineData(true, 0.45f, 0.01f)]
    [InlineData(true, 5.2f, 0f)]
    public void BelowAWallPointIsTheGroundAtItsFootNotTheWallsNextRow(bool colliders, float height, float across)
    {
        var runner = Scan(colliders);
        var picker = new PointPicker();
        // A point of the wall, a little off its plane as scan noise leaves it.
        var at = new Vector3(WallX + across, height, 0.3f);
        Assert.True(picker.Below(runner.Scene!, at, null, out var below));
        Assert.InRange(at.Y - below.Y, height - 0.05f, height + 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BelowARoofPointIsTheGroundNotTheRoofsOwnPoints(bool colliders)
    {
        var runner = Scan(colliders);
        var picker = new PointPicker();
        Assert.True(picker.Below(runner.Scene!, new Vector3(0.5f, 1.505f, 0f), null, out var below));
        Assert.InRange(below.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void AGroundPointHasNothingBelowIt()
    {
        var runner = Scan(colliders: false);
        Assert.False(new PointPicker().Below(runner.Scene!, new Vector3(2.5f, 0.004f, 0f), null, out _));
    }
}
