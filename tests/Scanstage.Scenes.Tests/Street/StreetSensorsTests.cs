using Scanstage.Engine.Rendering;
using Scanstage.Engine.Widgets;
using Scanstage.PointClouds.Colouring;
using Scanstage.PointClouds.Display;
using Scanstage.Scenes.Street;
using Scanstage.Sensors;
using Scanstage.Testing;

namespace Scanstage.Scenes.Tests.Street;

/// <summary>Several Street sensors: the "Sensor" colour mode, the list on the LiDAR panel and switching one off.</summary>
public class StreetSensorsTests
{
    [Fact]
    public void EachSensorsCloudFollowsTheLookInItsOwnColourAndTheListSwitchesSensors()
    {
        var (runner, scene) = SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Street, steps: 2);
        var rig = scene.FindComponent<SensorRig>()!;
        var rows = scene.FindComponent<SensorList>()!.rows;
        Assert.All(rows, r => Assert.False(r!.SceneObject.ActiveSelf));
        Assert.True(rig.AddSensor());
        Assert.True(rig.AddSensor());
        runner.Step(2);
        Assert.Equal(3, rows.Count(r => r!.SceneObject.ActiveSelf));
        Assert.Equal("2. Front Left · OS1-64", rows[1]!.label);

        var look = scene.FindComponent<CloudLook>()!;
        Assert.True(look.SetMode(ColourMode.Sensor));
        runner.Step();
        var colours = new HashSet<System.Numerics.Vector4>();
        for (int i = 0; i < rig.Count; i++)
        {
            var m = rig.CloudMaterialOf(i);
            Assert.Equal((float)ColourMode.Sensor, m.GetFloat(CloudLookNames.ColourMode));
            colours.Add(m.GetVector(CloudLookNames.SensorColour));
            // Range is measured from each cloud's own sensor.
            Assert.Equal(new System.Numerics.Vector4(rig.Sensors[i].Transform.Position, 0f), m.GetVector(CloudLookNames.Origin));
        }
        Assert.Equal(3, colours.Count);

        // The clip cuts every sensor's cloud, not only the roof's.
        scene.FindComponent<ClipControls>()!.UIChangeMode(ClipControls.Box);
        runner.Step();
        Assert.True(rig.CloudMaterialOf(2).IsKeywordEnabled(CloudLookNames.ClipBox));

        // Off: the second sensor casts nothing more and its cloud is hidden; the roof's look stays.
        rows[1]!.Click();
        Assert.False(rig.IsSensorOn(1));
        long cast = rig.Sensors[1].RaysCast;
        runner.Step(10);
        Assert.Equal(cast, rig.Sensors[1].RaysCast);
        Assert.False(rig.Cloud(1).GetComponent<MeshRenderer>()!.IsActiveAndEnabled);
        Assert.True(look.IsActiveAndEnabled);
        rows[1]!.Click();
        Assert.True(rig.IsSensorOn(1));
        runner.Step(2);
        Assert.True(rig.Sensors[1].RaysCast > cast);
    }
}
