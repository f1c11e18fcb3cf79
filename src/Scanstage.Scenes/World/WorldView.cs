using System.Globalization;
using System.Numerics;
using Scanstage.Cameras;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Scenes.Builders;
using Scanstage.Sensors;
using Scanstage.Worlds;

namespace Scanstage.Scenes.World;

/// <summary>
/// The view: the camera back and above the world's south-west corner framing all of it, a chase
/// camera that follows the sensors when asked (C or the panel's toggle), and the "World" panel
/// with the file, its figures and how to open another.
/// </summary>
public static class WorldView
{
    public const string PanelName = "World Panel";
    public const string FollowLabel = "Follow sensor (C)";
    public const string EmptyHint = "No world: drop a .glb or .gltf here, or start with --world FILE";

    public static void Add(Scene scene, Camera camera, WorldDocument document, WorldArea.Area area, SensorRig rig)
    {
        var b = area.Bounds;
        float radius = Math.Max(2f, b.Extents.Length());
        var target = b.Center;
        camera.Transform.Position = target + Vector3.Normalize(new Vector3(-0.6f, 0.7f, -0.8f)) * radius * 2.2f;
        camera.Transform.LookAt(target);
        camera.nearClipPlane = Math.Clamp(radius * 0.002f, 0.05f, 1f);
        camera.farClipPlane = Math.Max(1000f, radius * 10f);

        var chase = camera.SceneObject.AddComponent<ChaseCamera>();
        if (rig.Count > 0) chase.target = rig.Sensors[0].Transform;

        var panel = ControlPanel.Create(scene, PanelName, "World", Anchor.TopLeft, new Vector2(12f, 12f), 230f);
        chase.followToggle = panel.AddToggle(FollowLabel, false);
        var model = document.Model;
        if (model is null)
        {
            panel.AddLabel(EmptyHint, 14f);
            return;
        }
        panel.AddLabel(Path.GetFileName(model.Path), 14f);
        panel.AddLabel(string.Create(CultureInfo.InvariantCulture, $"{model.Meshes} meshes, {model.Triangles:N0} triangles"), 14f);
        panel.AddLabel(string.Create(CultureInfo.InvariantCulture, $"{area.Built?.Colliders ?? 0} colliders"), 14f);
        if (area.Empty) panel.AddLabel("No triangles: nothing for the sensors to hit", 14f);
        if (document.Trajectory is TumTrajectory t)
            panel.AddLabel(string.Create(CultureInfo.InvariantCulture, $"Trajectory: {t.Count} poses, {t.Duration:0.0} s"), 14f);
    }
}
