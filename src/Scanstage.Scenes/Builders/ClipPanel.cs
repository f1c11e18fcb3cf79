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
using Scanstage.Scenes.Components;

namespace Scanstage.Scenes.Builders;

/// <summary>
/// The "Clipping" panel of a scene with a cloud: off, a box or a plane, each a handle the pointer
/// drags (right button) like the mask handles, cutting the cloud where it stands; grips on the
/// box's faces resize it and one on the plane lifts it; the box's centre and size typed in, put
/// on the sensor or round the cloud, and (where the sensor drives) attached to the sensor.
/// </summary>
public static class ClipPanel
{
    public const string PanelTitle = "Clipping";
    public const string ClipBoxName = "Clip Box";
    public const string ClipPlaneName = "Clip Plane";
    public const string ModeLabel = "Clip";
    public const string InvertLabel = "Cut away inside";
    public const string PlaneAxisLabel = "Plane normal";
    public const string AttachedLabel = "Attached to the sensor";
    public const string CentreLabel = "Centre";
    public const string SizeLabel = "Size";
    public const string CentreOnSensorLabel = "Centre on sensor";
    public const string FitLabel = "Fit to cloud";
    public const string PointerName = "Clip Pointer";
    public const string GripName = "Clip Grip";

    /// <summary>How far the pointer reaches for a handle: across the whole of a city block seen from above.</summary>
    public const float PointerReach = 5000f;

    private static readonly string[] ClipModes = ["Off", "Box", "Plane"];
    private static readonly string[] PlaneAxes = ["Up", "X", "Z"];
    private static readonly Color HandleColor = new(0.40f, 0.95f, 0.95f);

    /// <summary>
    /// Adds the handles and the panel. The handles first appear round <paramref name="near"/>:
    /// the box of <paramref name="boxSize"/> centred <paramref name="boxOffset"/> from it, the
    /// plane (<paramref name="planeSize"/> across) <paramref name="planeOffset"/> from it.
    /// </summary>
    public static ControlPanel Add(Scene scene, CloudClip clip, Transform near, Vector3 boxSize, Vector3 boxOffset,
        float planeSize, Vector3 planeOffset, string name, Anchor anchor, Vector2 offset, float width = 230f, bool attachable = false,
        Transform? sensor = null)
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
        // No collider on the box or the plane themselves: a right drag through them orbits, and
        // only their grips (drawn, and in front of nothing) take the pointer.
        box.AddComponent<BoxMask>().mat = mask;

        // The wire plane is 8 units across at unit scale.
        var plane = Handle(scene, ClipPlaneName, MaskMeshes.WirePlane(), handles, start + planeOffset);
        plane.Transform.LocalScale = new Vector3(planeSize / 8f);
        plane.AddComponent<PlaneClip>().material = mask;

        // The right button grabs a handle only where something drives the pointer.
        if (scene.FindComponent<PointerInteractor>() is null)
            scene.CreateObject(PointerName).AddComponent<PointerInteractor>().maxDistance = PointerReach;

        var panel = ControlPanel.Create(scene, name, PanelTitle, anchor, offset, width);
        var logic = panel.PanelObject.AddComponent<ClipControls>();
        logic.material = mask;
        logic.boxHandle = box;
        logic.planeHandle = plane;
        logic.placeNear = near;
        logic.boxOffset = boxOffset;
        logic.planeOffset = planeOffset;
        logic.cloudMaterial = clip.material;
        logic.attached = attachable;
        logic.sensorAt = sensor;

        var grips = panel.PanelObject.AddComponent<ClipHandles>();
        grips.controls = logic;
        var gripMaterial = SceneKit.Unlit(HandleColor);
        for (int i = 0; i < grips.faceGrips.Length; i++) grips.faceGrips[i] = Grip(scene, gripMaterial, i);
        grips.planeGrip = Grip(scene, gripMaterial, 6);
        grips.centreGrip = Grip(scene, gripMaterial, 7);
        // The pointer carries the centre grip across the ground, and the box with it.
        grips.centreGrip.GetComponent<Interactable>()!.movesWithPointer = true;
        var history = panel.PanelObject.AddComponent<ClipHistory>();
        history.controls = logic;
        history.handles = grips;

        var modeSelector = panel.AddSelector(ModeLabel, ClipModes, ClipControls.Off, logic.UIChangeMode);
        float collapsed = panel.Panel.size.Y;
        var invert = panel.AddToggle(InvertLabel, false, logic.UIToggleInvert);
        var axis = panel.AddSelector(PlaneAxisLabel, PlaneAxes, 0, logic.UIChangePlaneAxis);
        var attach = attachable ? panel.AddToggle(AttachedLabel, true, logic.UISetAttached) : null;
        // Decimetres: three numbers to a row in a narrow panel.
        var centre = panel.AddNumbers(CentreLabel, 3, box.Transform.Position, logic.UISetBoxCentre, decimals: 1);
        var size = panel.AddNumbers(SizeLabel, 3, boxSize, logic.UISetBoxSize, decimals: 1);
        var onSensor = panel.AddButton(CentreOnSensorLabel, logic.UICentreOnSensor);
        var fit = panel.AddButton(FitLabel, () => logic.UIFitToCloud());
        panel.AddLabel("Right drag grips: move, resize", 13f);
        float expanded = panel.Panel.size.Y;
        int shownFor = -1;
        void Follow()
        {
            // Off, the panel is its mode row alone, so it hides nothing of the scene.
            bool on = logic.Mode != ClipControls.Off;
            if ((shownFor != ClipControls.Off) != on || shownFor < 0)
            {
                shownFor = logic.Mode;
                var rows = panel.PanelObject.Transform.Children;
                for (int i = 0; i < rows.Count; i++)
                {
                    var row = rows[i].SceneObject;
                    if (row != modeSelector.SceneObject && row.GetComponent<Widget>() is not null && row.ActiveSelf != on) row.SetActive(on);
                }
                panel.Panel.size = new Vector2(panel.Panel.size.X, on ? expanded : collapsed);
            }
            shownFor = logic.Mode;
            // An undo changes these behind the panel's back.
            modeSelector.SetValueWithoutNotify(Math.Max(logic.Mode, 0));
            invert.SetIsOnWithoutNotify(logic.Inverted);
            axis.SetValueWithoutNotify(logic.PlaneAxis);
            attach?.SetIsOnWithoutNotify(logic.Attached);
            bool isBox = logic.Mode == ClipControls.Box;
            centre.interactable = size.interactable = onSensor.interactable = fit.interactable = isBox;
            centre.SetValueWithoutNotify(logic.BoxCentre);
            size.SetValueWithoutNotify(logic.BoxSize);
        }
        logic.Changed += Follow;
        // An attached box moves with its vehicle every frame: the centre field follows it.
        panel.PanelObject.AddComponent<ClipFieldsFollow>().follow = Follow;
        box.SetActive(false);
        plane.SetActive(false);
        return panel;
    }

    private static SceneObject Grip(Scene scene, Material material, int index)
    {
        var o = SceneKit.CreateSolid(scene, GripName + " " + index.ToString(System.Globalization.CultureInfo.InvariantCulture),
            PrimitiveMeshes.Cube(), material, Vector3.Zero);
        o.Layer = ClipControls.HandleLayer;
        o.AddComponent<BoxCollider>();
        var grab = o.AddComponent<Interactable>();
        grab.isUsable = false;
        grab.movesWithPointer = false;
        o.SetActive(false);
        return o;
    }

    private static SceneObject Handle(Scene scene, string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = SceneKit.CreateSolid(scene, name, mesh, material, position);
        o.Layer = ClipControls.HandleLayer;
        return o;
    }
}
