using System.Numerics;
using Scanstage.Engine.Interaction;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Masks;
using Scanstage.PointClouds.Colouring;
using Scanstage.PointClouds.Display;
using Scanstage.Scenes.Builders;
using Scanstage.Scenes.Common;
using Scanstage.Sensors;

namespace Scanstage.Scenes.Street;

/// <summary>
/// How the sensor's live cloud looks: coloured by intensity to begin with, any mode the sensor
/// gives on the Cloud panel, and a clipping panel whose box and plane are handles the pointer
/// drags (right button), cutting the cloud where they stand.
/// </summary>
public static class StreetClouds
{
    public const string SensorName = "Roof Sensor";
    public const string CloudName = "Sensor Cloud";
    public const string CloudPanelName = "Cloud Panel";
    public const string ClipPanelName = "Clipping Panel";

    public const float CloudPointSize = 2f;

    /// <summary>The clip box's size in metres: a car and its kerbs, or a corner of a building.</summary>
    public static readonly Vector3 ClipBoxSize = new(16f, 8f, 16f);

    /// <summary>The box from a metre under the sensor upwards; the plane half a metre over it.</summary>
    private static readonly Vector3 BoxOffset = new(0f, ClipBoxSize.Y * 0.5f - 3f, 0f);
    private static readonly Vector3 PlaneOffset = new(0f, 0.5f, 0f);


    public static void Add(Scene scene, SceneObject vehicle)
    {
        var cloud = EnsureSensorCloud(scene, vehicle);
        var sensorCloud = cloud.GetComponent<SensorCloud>();
        var look = cloud.AddComponent<CloudLook>();
        look.sensor = sensorCloud?.sensor ?? scene.FindComponent<SpinningLidar>();
        look.hasIntensity = true;
        look.ringSource = RingSource.VertexNumber;
        look.rings = look.sensor?.Profile.Channels ?? 0;
        look.mode = ColourMode.Intensity;
        var clip = cloud.AddComponent<CloudClip>();

        var panel = CloudPanel.Add(scene, look, CloudPanelName, Anchor.TopRight, new Vector2(-12f, 12f));
        ClipPanel.Add(scene, clip, look.sensor?.Transform ?? vehicle.Transform, ClipBoxSize, BoxOffset, 16f, PlaneOffset,
            ClipPanelName, Anchor.TopRight, new Vector2(-12f, panel.Panel.anchoredPosition.Y + panel.Panel.size.Y + 8f));
    }

    /// <summary>The scene's sensor cloud, or a sensor on the vehicle's mount and its cloud where the scene has none yet.</summary>
    private static SceneObject EnsureSensorCloud(Scene scene, SceneObject vehicle)
    {
        var existing = scene.FindComponent<SensorCloud>();
        if (existing is not null) return existing.SceneObject;
        var sensor = scene.FindComponent<SpinningLidar>();
        if (sensor is null)
        {
            var mount = scene.FindIncludingInactive(SensorVehicle.MountName) ?? vehicle;
            var head = scene.CreateObject(SensorName, mount);
            sensor = head.AddComponent<SpinningLidar>();
            sensor.layerMask = PhysicsWorld.DefaultRaycastLayers & ~(1 << StreetLayout.SensorVehicleLayer);
        }
        var cloud = scene.CreateObject(CloudName);
        cloud.AddComponent<MeshFilter>();
        var renderer = cloud.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = SceneKit.PointMaterial(CloudPointSize);
        renderer.neverCull = true;
        cloud.AddComponent<SensorCloud>().sensor = sensor;
        return cloud;
    }

}
