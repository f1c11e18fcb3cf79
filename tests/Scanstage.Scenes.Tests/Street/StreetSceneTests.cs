/*
 * Loads the Street scene headlessly and checks what a simulated street scan depends on: solid
 * geometry that rays can hit, a sensor mount clear of its own vehicle, traffic that moves, a chase
 * camera and materials with reflectivity. Each test calls LoadStreet for itself and inspects the
 * scene through name and component lookups. Tests about motion advance time through the returned
 * runner and compare positions from before and after, so starting values must be read before
 * stepping.
 */
using System.Numerics;
using Scanstage.Cameras;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Input;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Scenes.Street;
using Scanstage.Traffic;
using Scanstage.Testing;

namespace Scanstage.Scenes.Tests.Street;

public class StreetSceneTests
{
    private static (HeadlessRunner Runner, Scene Scene) LoadStreet() =>
        SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Street, steps: 2);

    private static SceneObject Mount(Scene scene) => scene.Find(SensorVehicle.MountName)!;

    [Fact]
    public void StreetLoadsWithoutErrorsAtRealScaleAndEverySolidHasACollider()
    {
        var (runner, scene) = LoadStreet();
        Assert.Equal(0, runner.Loop.Log.ErrorCount);
        Assert.Equal("Street", scene.Name);

        // The corners start reversed, so the first collider's bounds replace both and later ones
        // only widen the box.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        int shown = 0;
        foreach (var r in scene.FindComponents<MeshRenderer>())
        {
            if (r.Name.StartsWith("Lane Marking", StringComparison.Ordinal)) continue;
            // The sensor's live cloud is drawn, not a solid.
            if (r.GetComponent<Scanstage.Sensors.SensorCloud>() is not null) continue;
            // The clip tools' wire handles are drawn for the user to see, not for rays to hit.
            if (r.SceneObject.Layer == Scanstage.PointClouds.Display.ClipControls.HandleLayer && r.GetComponent<Collider>() is null) continue;
            // The floor grid and the axes are lines for reading the view, not solids.
            if (r.Name is Scanstage.Scenes.Common.SceneKit.GridName or Scanstage.Scenes.Common.SceneKit.AxesName) continue;
            shown++;
            var collider = r.GetComponent<Collider>();
            Assert.True(collider is not null, $"'{r.Name}' is drawn but rays pass through it");
            min = Vector3.Min(min, collider!.Bounds.Min);
            max = Vector3.Max(max, collider.Bounds.Max);
        }
        // Guards against a loop that checked nothing: had the filters skipped every renderer, the
        // collider assertion would not have run at all.
        Assert.True(shown > 200, $"only {shown} solids");
        Assert.True(max.X - min.X >= 150f && max.Z - min.Z >= 150f, $"extent {max - min}");

        // The kinds of things a street scan should see are all there.
        foreach (var name in new[] { "Road North", "Inner Kerb North", "Building 1", "Lamp Pole 1", "Sign 1 Face", "Tree 1 Crown",
                     "Parked Car 1 Body", "Driving Car 1 Body", "Person 1 Body", Terrain.SlopeName })
            Assert.NotNull(scene.Find(name));
    }

    [Fact]
    public void TheMountSitsOnTheVehicleRoofAndItsRaysHitTheStreetNotTheVehicle()
    {
        var (_, scene) = LoadStreet();
        var mount = Mount(scene);
        var vehicle = scene.Find(SensorVehicle.Name)!;
        Assert.Same(vehicle.Transform, mount.Transform.Parent);
        Assert.InRange(mount.Transform.Position.Y - StreetLayout.RoadTop, 1.8f, 2.0f);

        // Clears one bit of the default mask, so rays pass through the vehicle that carries the
        // mount; otherwise its roof, just under the origin, would stop the steep ones.
        int mask = PhysicsWorld.DefaultRaycastLayers & ~(1 << StreetLayout.SensorVehicleLayer);
        var origin = mount.Transform.Position;
        int hits = 0, rays = 0, downHits = 0;
        var seen = new HashSet<string>();
        // Seven elevations (-15 to 15 in fives) by 180 azimuths give 1260 rays, and the three
        // negative elevations make up 1260 / 7 * 3 = 540 of them. The count expected of downHits
        // rests on these steps, so changing the elevations means changing that sum too.
        for (int elevation = -15; elevation <= 15; elevation += 5)
            for (int azimuth = 0; azimuth < 360; azimuth += 2)
            {
                float el = elevation * MathF.PI / 180f, az = azimuth * MathF.PI / 180f;
                // A unit vector with azimuth 0 along +Z and 90 degrees along +X: at elevation 0
                // and azimuth 90 it is (1, 0, 0), up to rounding.
                var dir = new Vector3(MathF.Cos(el) * MathF.Sin(az), MathF.Sin(el), MathF.Cos(el) * MathF.Cos(az));
                rays++;
                if (!scene.Physics.Raycast(origin, dir, out var hit, 120f, mask)) continue;
                hits++;
                if (elevation < 0) downHits++;
                Assert.NotEqual(StreetLayout.SensorVehicleLayer, hit.Collider.SceneObject.Layer);
                Assert.True(hit.Distance > 0.05f, "a ray started inside something");
                seen.Add(hit.Collider.Name.Split(' ')[0]);
            }
        // Every downward ray meets the ground or something on it within 120 m.
        Assert.Equal(rays / 7 * 3, downHits);
        // Level and upward rays may leave over the rooftops, so only more than 630 of the 1260
        // have to hit; the 540 downward ones alone are not enough.
        Assert.True(hits > rays / 2, $"{hits} of {rays} rays hit");
        Assert.Superset(new HashSet<string> { "Road", "Building" }, seen);

        // With the vehicle's own layer in the mask, the steep rays land on its roof instead.
        Assert.True(scene.Physics.Raycast(origin, -Vector3.UnitY, out var own, 5f));
        Assert.Equal(StreetLayout.SensorVehicleLayer, own.Collider.SceneObject.Layer);
    }

    [Fact]
    public void TheVehicleDrivesItsLaneLoopAndComesRound()
    {
        var (runner, scene) = LoadStreet();
        var vehicle = scene.Find(SensorVehicle.Name)!;
        var follower = vehicle.GetComponent<PathFollower>()!;
        float dt = scene.Time.FixedDeltaTime;
        var start = vehicle.Transform.Position;

        // Length over speed is the time for a lap, and dividing by the step gives steps. Rounding
        // is off by at most half a step, which the half-metre tolerance at the end has to absorb.
        int stepsPerLap = (int)MathF.Round(follower.PathLength / SensorVehicle.Speed / dt);
        float farthest = 0f;
        int done = 0;
        // Samples the lap in blocks of 25 steps and stops before a block would overrun it; the
        // remainder, 0 to 24 steps, is run after the loop so that the total is exactly
        // stepsPerLap.
        for (; done + 25 <= stepsPerLap; done += 25)
        {
            runner.StepFixed(25);
            var p = vehicle.Transform.Position;
            farthest = MathF.Max(farthest, Vector3.Distance(p, start));
            // Always in the outer lane: its distance from the block's centre line stays near the lane's.
            float across = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z));
            // On a straight the smaller coordinate is the position along the street and stays
            // within OuterLane - CornerRadius of the middle; beyond that both coordinates are
            // large and the vehicle is on the arc, where the lane test does not hold.
            bool inCorner = MathF.Min(MathF.Abs(p.X), MathF.Abs(p.Z)) > StreetLayout.OuterLane - StreetLayout.CornerRadius;
            if (!inCorner) Assert.InRange(across, StreetLayout.OuterLane - 0.3f, StreetLayout.OuterLane + 0.3f);
            // Facing the way it goes, level.
            Assert.True(MathF.Abs(vehicle.Transform.Forward.Y) < 1e-3f);
        }
        // Without this, a vehicle that stood still would pass the lap check below, as it would end
        // where it began.
        Assert.True(farthest > 90f, $"it only got {farthest} m away");
        runner.StepFixed(stepsPerLap - done);
        Assert.True(Vector3.Distance(vehicle.Transform.Position, start) < 0.5f, "one lap does not come round");
        Assert.Equal(0, runner.Loop.Log.ErrorCount);
    }

    [Fact]
    public void PeopleWalkTheirPavementsAndDrivingCarsMove()
    {
        var (runner, scene) = LoadStreet();
        var walkers = scene.FindComponents<PathFollower>().Where(f => f.pingPong).ToList();
        var drivers = scene.FindComponents<PathFollower>().Where(f => !f.pingPong).ToList();
        Assert.True(walkers.Count >= 4);
        Assert.True(drivers.Count >= 3);
        var before = walkers.Concat(drivers).ToDictionary(f => f, f => f.Transform.Position);

        runner.StepFixed(250); // 5 s
        foreach (var w in walkers)
        {
            float moved = Vector3.Distance(w.Transform.Position, before[w]);
            // Straight-line distance over 5 s, so 3 to 10 m means an average of 0.6 to 2 m/s; a
            // walker that turned back at a path end shows less than it walked.
            Assert.InRange(moved, 3f, 10f);
            Assert.Equal(StreetLayout.PavementTop, w.Transform.Position.Y, 3);
        }
        foreach (var d in drivers) Assert.True(Vector3.Distance(d.Transform.Position, before[d]) > 20f, d.Name);
    }

    [Fact]
    public void CTogglesFollowingAndTheCameraThenTrailsTheVehicle()
    {
        var (runner, scene) = LoadStreet();
        var chase = scene.MainCamera!.GetComponent<ChaseCamera>()!;
        var toggle = scene.FindIncludingInactive(StreetView.FollowLabel)!.GetComponent<Toggle>()!;
        var vehicle = scene.Find(SensorVehicle.Name)!.Transform;
        Assert.False(chase.following);
        var overview = scene.MainCamera.Transform.Position;

        runner.SetKey(Key.C, true);
        runner.Step();
        runner.SetKey(Key.C, false);
        runner.Step(180);
        Assert.True(chase.following && toggle.isOn);
        var cam = scene.MainCamera.Transform;
        Assert.InRange(Vector3.Distance(cam.Position, vehicle.Position), 10f, 20f);
        Assert.True(Vector3.Dot(cam.Forward, Vector3.Normalize(vehicle.Position - cam.Position)) > 0.99f, "not looking at the vehicle");

        // The panel's toggle lets it go; the camera stays where it was.
        toggle.Click();
        // Read after the click and kept as a copy, while cam is the live transform, so the
        // comparison after 30 more steps shows whether the camera moved.
        var left = cam.Position;
        runner.Step(30);
        Assert.False(chase.following);
        Assert.Equal(left, cam.Position);
        Assert.NotEqual(overview, left);
    }

    [Fact]
    public void SignsAreRetroReflectiveAndOtherSurfacesCarryAReflectivity()
    {
        var (_, scene) = LoadStreet();
        var faces = scene.FindComponents<MeshRenderer>().Where(r => r.Name.EndsWith(StreetFurniture.SignFaceSuffix, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(faces);
        foreach (var f in faces)
        {
            var m = f.SharedMaterial!;
            Assert.Equal(1f, m.GetFloat(StreetLayout.RetroReflectiveProperty));
            Assert.InRange(m.GetFloat(StreetLayout.ReflectivityProperty), 0.5f, 1f);
        }
        var road = scene.Find("Road North")!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The road must lack the property altogether, not merely hold 0; sign faces carry it at 1.
        Assert.False(road.HasFloat(StreetLayout.RetroReflectiveProperty));
        Assert.InRange(road.GetFloat(StreetLayout.ReflectivityProperty), 0f, 0.5f);
    }
}
