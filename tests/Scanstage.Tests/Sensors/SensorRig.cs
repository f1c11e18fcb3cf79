/*
 * Builds a headless scene holding one spinning lidar and gives the sensor tests helpers to fill
 * and drive it. Build seeds a runner, loads the scene, runs the test's prop callback and then
 * attaches the sensor, so a returned rig has both its scene and its sensor. The static helpers
 * make profiles, boxes, rooms and materials for that callback. Time moves only when a test steps
 * the runner, directly or through Revolutions, which compares a zero-based index and so stops at
 * index n - 1 for n revolutions.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Sensors;

namespace Scanstage.Tests.Sensors;

/// <summary>A spinning sensor on its own object in a fresh headless scene, with whatever props the test adds.</summary>
internal sealed class SensorRig
{
    public HeadlessRunner Runner { get; }
    public Scene Scene { get; private set; } = null!;
    public SpinningLidar Sensor { get; private set; } = null!;

    private SensorRig(int seed) => Runner = new HeadlessRunner(seed);

    public static SensorRig Build(SensorProfile profile, Action<Scene>? props = null, Vector3? position = null, int seed = 1, int threads = 1)
    {
        var rig = new SensorRig(seed);
        rig.Runner.Loop.BatchThreads = threads;
        // The load callback assigns the sensor through the captured rig, so Sensor is null until
        // it has run.
        rig.Scene = rig.Runner.Load("Sensor", scene =>
        {
            props?.Invoke(scene);
            var o = scene.CreateObject("Lidar");
            o.Transform.Position = position ?? Vector3.Zero;
            rig.Sensor = o.AddComponent<SpinningLidar>();
            rig.Sensor.SetProfile(profile);
        });
        return rig;
    }

    /// <summary>A profile of one level channel, or the given elevations, with no noise.</summary>
    public static SensorProfile Flat(int columns = 360, float[]? elevations = null, float noise = 0f, float dropout = 0f,
        float attenuation = 0f, float maxRange = 100f, float[]? firingOffsets = null) =>
        new("test", elevations ?? new[] { 0f }, columns, 10f, 0.1f, maxRange, noise, dropout, attenuation, firingOffsets: firingOffsets);

    /// <summary>
    /// Without a material the box has only a collider; a material adds the renderer that carries
    /// it.
    /// </summary>
    public static SceneObject AddBox(Scene scene, string name, Vector3 position, Vector3 size, Material? material = null)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().size = size;
        if (material is not null)
        {
            o.AddComponent<MeshFilter>();
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        return o;
    }

    /// <summary>Four walls and a floor and roof around the origin, every ray hits something.</summary>
    public static void AddRoom(Scene scene, float half = 10f)
    {
        // Centres sit half a metre beyond the 1 m slabs' inner faces, so with half = 10 each face
        // is exactly 10 m from the origin. The 22 m spans reach the outer faces of the
        // neighbouring slabs and close the corners.
        AddBox(scene, "North", new Vector3(0f, 0f, half + 0.5f), new Vector3(2 * half + 2, 2 * half + 2, 1f));
        AddBox(scene, "South", new Vector3(0f, 0f, -half - 0.5f), new Vector3(2 * half + 2, 2 * half + 2, 1f));
        AddBox(scene, "East", new Vector3(half + 0.5f, 0f, 0f), new Vector3(1f, 2 * half + 2, 2 * half + 2));
        AddBox(scene, "West", new Vector3(-half - 0.5f, 0f, 0f), new Vector3(1f, 2 * half + 2, 2 * half + 2));
        AddBox(scene, "Floor", new Vector3(0f, -half - 0.5f, 0f), new Vector3(2 * half + 2, 1f, 2 * half + 2));
        AddBox(scene, "Roof", new Vector3(0f, half + 0.5f, 0f), new Vector3(2 * half + 2, 1f, 2 * half + 2));
    }

    /// <summary>
    /// A null reflectivity leaves the property unset, which is different from setting 0.
    /// </summary>
    public static Material Surface(Color color, float? reflectivity = null, bool retro = false)
    {
        var m = new Material(Material.Shaders.Lit, "surface");
        m.SetColor(Material.Props.Color, color);
        if (reflectivity is float r) m.SetFloat(SurfaceReflectivity.ReflectivityProperty, r);
        if (retro) m.SetFloat(SurfaceReflectivity.RetroReflectiveProperty, 1f);
        return m;
    }

    /// <summary>Steps until <paramref name="revolutions"/> revolutions have completed.</summary>
    public void Revolutions(int revolutions)
    {
        while (Sensor.LastRevolutionIndex < revolutions - 1) Runner.StepFixed(1);
    }
}
