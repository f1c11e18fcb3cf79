using System.Numerics;
using Scanstage.Engine.Interaction;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Masks;
using Scanstage.PointClouds.Display;
using Scanstage.Scenes.Common;

namespace Scanstage.Scenes.Builders;

/// <summary>
/// The "Clipping" panel of a scene with a cloud: off, a box or a plane, each a handle the pointer
/// drags (right button) like the mask handles, cutting the cloud where it stands.
/// </summary>
public static class ClipPanel
{
    public const string PanelTitle = "Clipping";
    public const string ClipBoxName = "Clip Box";
    public const string ClipPlaneName = "Clip Plane";
    public const string ModeLabel = "Clip";
    public const string InvertLabel = "Cut away inside";
    public const string PlaneAxisLabel = "Plane normal";

    private static readonly string[] ClipModes = ["Off", "Box", "Plane"];
    private static readonly string[] PlaneAxes = ["Up", "X", "Z"];
    private static readonly Color HandleColor = new(0.40f, 0.95f, 0.95f);

    /// <summary>
    /// Adds the handles and the panel. The handles first appear round <paramref name="near"/>:
    /// the box of <paramref name="boxSize"/> centred <paramref name="boxOffset"/> from it, the
    /// plane (<paramref name="planeSize"/> across) <paramref name="planeOffset"/> from it.
    /// </summary>
    public static ControlPanel Add(Scene scene, CloudClip clip, Transform near, Vector3 boxSize, Vector3 boxOffset,
        float planeSize, Vector3 planeOffset, string name, Anchor anchor, Vector2 offset, float width = 230f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(near);
        // One dissolve material no solid shows: the handles write it, the cloud copies it.
        var mask = new Material(DissolveNames.ShaderName, "Clip Settings");
        clip.source = mask;
        var start = near.Position;
        var handles = SceneKit.LineMaterial(HandleColor);

        var box = Handle(scene, ClipBoxName, MaskMeshes.WireCube(), handles, start + boxOffset);
        box.Transform.LocalScale = boxSize;
        box.AddComponent<BoxCollider>();
        box.AddComponent<BoxMask>().mat = mask;

        // The wire plane is 8 units across at unit scale.
        var plane = Handle(scene, ClipPlaneName, MaskMeshes.WirePlane(), handles, start + planeOffset);
        plane.Transform.LocalScale = new Vector3(planeSize / 8f);
        plane.AddComponent<BoxCollider>().size = new Vector3(8f, 0.4f, 8f);
        plane.AddComponent<PlaneClip>().material = mask;

        var panel = ControlPanel.Create(scene, name, PanelTitle, anchor, offset, width);
        var logic = panel.PanelObject.AddComponent<ClipControls>();
        logic.material = mask;
        logic.boxHandle = box;
        logic.planeHandle = plane;
        logic.placeNear = near;
        logic.boxOffset = boxOffset;
        logic.planeOffset = planeOffset;
        panel.AddSelector(ModeLabel, ClipModes, ClipControls.Off, logic.UIChangeMode);
        panel.AddToggle(InvertLabel, false, logic.UIToggleInvert);
        panel.AddSelector(PlaneAxisLabel, PlaneAxes, 0, logic.UIChangePlaneAxis);
        panel.AddLabel("Right drag a handle to move it", 14f);
        box.SetActive(false);
        plane.SetActive(false);
        return panel;
    }

    private static SceneObject Handle(Scene scene, string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = SceneKit.CreateSolid(scene, name, mesh, material, position);
        o.Layer = ClipControls.HandleLayer;
        o.AddComponent<Interactable>().isUsable = false;
        return o;
    }
}
