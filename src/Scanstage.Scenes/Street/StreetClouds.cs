using System.Numerics;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Builders;
using Scanstage.Sensors;

namespace Scanstage.Scenes.Street;

/// <summary>
/// How the sensor's live cloud looks (<see cref="SensorRigClouds"/>), with a clip box the size
/// of a car and its kerbs, or a corner of a building.
/// </summary>
public static class StreetClouds
{
    public const string CloudPanelName = SensorRigClouds.CloudPanelName;
    public const string ClipPanelName = SensorRigClouds.ClipPanelName;

    /// <summary>The top-right corner's height kept for the status box (about 150 pixels with its graph).</summary>
    public const float StatusCornerHeight = SensorRigClouds.StatusCornerHeight;

    /// <summary>The clip box's size in metres: a car and its kerbs, or a corner of a building.</summary>
    public static readonly Vector3 ClipBoxSize = new(16f, 8f, 16f);

    // The box from 3 m under the sensor (about a metre under the road) upwards; the plane half a
    // metre over the sensor.
    private static readonly Vector3 BoxOffset = new(0f, ClipBoxSize.Y * 0.5f - 3f, 0f);
    private static readonly Vector3 PlaneOffset = new(0f, 0.5f, 0f);

    public static void Add(Scene scene, SceneObject vehicle)
    {
        var rig = scene.FindComponent<SensorRig>();
        if (rig is null) return;
        SensorRigClouds.Add(scene, rig, ClipBoxSize, BoxOffset, 16f, PlaneOffset);
    }
}
