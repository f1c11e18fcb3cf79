using System.Numerics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Sensors;
using Scanstage.Testing;
using Scanstage.Tools.Measure;

namespace Scanstage.Scenes.Tests.Street;

/// <summary>Heights measured on the live Street cloud, against the true heights the physics world gives.</summary>
public class StreetMeasureTests
{
    [Fact]
    public void HeightOnWallPointsIsTheirHeightOverTheGroundWithinFiveCentimetres()
    {
        var (runner, scene) = SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Street, steps: 2);
        runner.Step(30);
        var rig = scene.FindComponent<SensorRig>()!;
        var sensor = rig.Sensors[0].Transform.Position;
        var cloud = rig.Cloud(0);
        var vertices = cloud.GetComponent<MeshFilter>()!.sharedMesh!.Vertices;
        var toWorld = cloud.Transform.LocalToWorldMatrix;

        var picker = new PointPicker();
        int checkedPoints = 0;
        for (int i = 0; i < vertices.Length && checkedPoints < 40; i += 97)
        {
            var v = vertices[i];
            if (!float.IsFinite(v.X + v.Y + v.Z) || v == Vector3.Zero) continue;
            var w = Vector3.Transform(v, toWorld);
            // A wall point: the sensor's ray to it ends on an upright face of a building.
            var toPoint = w - sensor;
            if (!scene.Physics.Raycast(sensor, Vector3.Normalize(toPoint), out var hit, toPoint.Length() + 0.2f)) continue;
            if (!hit.Collider.SceneObject.Name.StartsWith("Building", StringComparison.Ordinal)) continue;
            if (MathF.Abs(hit.Normal.Y) > 0.1f || w.Y < 0.8f) continue;
            // The true ground under it: straight down from just outside the face.
            var outside = hit.Point + hit.Normal * 0.05f;
            Assert.True(scene.Physics.Raycast(outside, -Vector3.UnitY, out var ground));
            float truth = w.Y - ground.Point.Y;

            Assert.True(picker.Below(scene, w, null, out var below), $"nothing below the wall point at {w}");
            Assert.InRange(w.Y - below.Y, truth - 0.05f, truth + 0.05f);
            checkedPoints++;
        }
        Assert.True(checkedPoints >= 10, $"only {checkedPoints} wall points in the scan");
    }
}
