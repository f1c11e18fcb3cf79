using System.Numerics;
using Scanstage.Cameras;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Scenes.Builders;
using Scanstage.Scenes.Street.Plan;

namespace Scanstage.Scenes.Street;

/// <summary>
/// The view: the camera high over the south-west corner framing the whole town, a chase
/// camera that follows the sensor vehicle when asked (C or the panel's toggle), and the panel.
/// </summary>
public static class StreetView
{
    public const string PanelName = "Street Panel";
    public const string FollowLabel = "Follow vehicle (C)";

    /// <summary>Where the camera starts: the whole 170 m ground in view at 16:9 and 4:3.</summary>
    public static readonly Vector3 CameraPosition = new(-84f, 80f, -108f);
    public static readonly Vector3 CameraTarget = new(0f, 0f, 8f);
    private const float OriginalGroundHalf = StreetLayout.GroundHalf;

    public static void Add(Scene scene, Camera camera, SceneObject vehicle, StreetGrid grid)
    {
        // A larger town, the same view from further off.
        float scale = grid.GroundHalf / OriginalGroundHalf;
        camera.Transform.Position = CameraPosition * scale;
        camera.Transform.LookAt(CameraTarget * scale);
        // Depth precision follows the town: a far plane pushed out brings the near one with it.
        camera.nearClipPlane = 0.3f * MathF.Max(1f, scale);
        camera.farClipPlane = 1000f * MathF.Max(1f, scale);

        var chase = camera.SceneObject.AddComponent<ChaseCamera>();
        chase.target = vehicle.Transform;

        var panel = ControlPanel.Create(scene, PanelName, "Street", Anchor.TopLeft, new Vector2(12f, 12f), 230f);
        chase.followToggle = panel.AddToggle(FollowLabel, false);
        chase.modeLabel = panel.AddLabel(ChaseCamera.FreeText);
    }
}
