/*
 * Checks the class and instance labels on the lidar's returns against the SurfaceLabel components
 * placed in the Street scene. The test first indexes the labelled things by instance number, then
 * sorts the last revolution's hits into road points and points per car. At the end each car's
 * points are measured against the object that owns their instance number.
 */
using System.Numerics;
using Scanstage.Scenes.Street;
using Scanstage.Semantics;
using Scanstage.Sensors;
using Scanstage.Testing;

namespace Scanstage.Scenes.Tests.Street;

public class StreetGroundTruthTests
{
    [Fact]
    public void EveryCarSeenIsItsOwnInstanceAndItsPointsLieOnThatCar()
    {
        var (runner, scene) = SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Street);
        var lidar = scene.FindComponent<SensorRig>()!.Sensors[0];
        runner.Step(30);

        var things = new Dictionary<ushort, SurfaceLabel>();
        foreach (var label in scene.FindComponents<SurfaceLabel>())
        {
            // Instance 0 means the surface is not a countable thing, so many surfaces may share
            // it.
            if (label.instance == 0) continue;
            Assert.True(things.TryAdd(label.instance, label), $"instance {label.instance} is given twice");
        }
        var cars = new Dictionary<ushort, List<Vector3>>();
        int road = 0, labelled = 0, hits = 0;
        foreach (var p in lidar.LastRevolution)
        {
            if (!p.Hit) continue;
            hits++;
            if (p.Label != SemanticClasses.UnlabelledId) labelled++;
            if (p.Label == SemanticClasses.RoadId)
            {
                road++;
                // Road is a class without instances, so its points must carry 0, where car points
                // must not.
                Assert.Equal(0, p.Instance);
                Assert.InRange(p.WorldPosition.Y, StreetLayout.RoadTop - 0.2f, StreetLayout.RoadTop + 0.2f);
            }
            if (p.Label != SemanticClasses.CarId) continue;
            Assert.NotEqual(0, p.Instance);
            if (!cars.TryGetValue(p.Instance, out var list)) cars[p.Instance] = list = [];
            list.Add(p.WorldPosition);
        }

        Assert.True(road > 1000, $"{road} road points");
        Assert.True(labelled > hits * 0.95, $"{labelled} of {hits} hits labelled");
        Assert.True(cars.Count >= 2, $"{cars.Count} cars seen");
        foreach (var (instance, list) in cars)
        {
            // The lookup throws if a point carries an instance number that no label in the scene
            // has.
            var car = things[instance];
            Assert.Equal(SemanticClasses.CarId, car.semanticClass);
            // A car is 4.4 m long; a driving one moves under a metre in a revolution.
            foreach (var w in list)
                Assert.True(Vector3.Distance(w, car.Transform.Position) < 3.6f, $"a point of {car.Name} {Vector3.Distance(w, car.Transform.Position)} m from it");
        }
    }
}
