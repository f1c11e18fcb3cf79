using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Masks;
using Scanstage.Sensors;

namespace Scanstage.PointClouds.Display;

/// <summary>
/// A clipping panel's workings: off, a box or a plane, each given by a handle object the pointer
/// drags (a <see cref="BoxMask"/> or a <see cref="PlaneClip"/> on it), writing to one dissolve
/// material that <see cref="CloudClip"/> copies onto the clouds. Only the chosen mode's handle
/// shows. The handles stand on <see cref="HandleLayer"/>, which the scene's sensors are told to
/// look through, so a clip box never shows up in the scan it cuts.
/// </summary>
public sealed partial class ClipControls : Component
{
    /// <summary>The layer the handles stand on: picked by the pointer, passed through by the sensors.</summary>
    public const int HandleLayer = 9;

    public const int Off = 0, Box = 1, Plane = 2;

    /// <summary>The dissolve material the handles write and the clouds copy.</summary>
    public Material? material;
    public SceneObject? boxHandle;
    public SceneObject? planeHandle;
    /// <summary>
    /// Where the handles are first put when their mode is picked (the sensor, say), at
    /// <see cref="boxOffset"/> and <see cref="planeOffset"/> from it; left where authored when unset.
    /// </summary>
    public Transform? placeNear;
    public Vector3 boxOffset;
    public Vector3 planeOffset;

    private bool boxPlaced, planePlaced;

    private int mode = -1;
    private int planeAxis;
    private bool invert;

    public int Mode => mode;

    protected override void OnStart()
    {
        var sensors = Scene.FindComponents<SpinningLidar>();
        foreach (var s in sensors) s.layerMask &= ~(1 << HandleLayer);
        if (mode < 0) UIChangeMode(Off);
        if (attached) UISetAttached(true);
    }

    /// <summary>Selector: 0 off, 1 box, 2 plane; anything else is off.</summary>
    public void UIChangeMode(int value)
    {
        int previous = mode;
        mode = value is Box or Plane ? value : Off;
        if (material is null) return;
        switch (mode)
        {
            case Box:
                // A dissolve material cuts by its box when no mode keyword is on.
                foreach (var keyword in DissolveNames.ModeKeywords) material.DisableKeyword(keyword);
                break;
            case Plane:
                DissolveNames.SwitchMode(material, DissolveNames.MaskPlane);
                break;
            default:
                DissolveNames.SwitchMode(material, DissolveNames.MaskNone);
                break;
        }
        if (mode == Box) Place(boxHandle, boxOffset, ref boxPlaced);
        if (mode == Plane) Place(planeHandle, planeOffset, ref planePlaced);
        Show(boxHandle, mode == Box);
        Show(planeHandle, mode == Plane);
        if (previous != mode) Changed?.Invoke();
    }

    /// <summary>Toggle: off keeps what is inside the box (below the plane), on cuts that away and keeps the rest.</summary>
    public void UIToggleInvert(bool value)
    {
        invert = value;
        // The box mask's sign is the other way round: its invert makes a hole.
        var box = boxHandle?.GetComponent<BoxMask>();
        if (box is not null) box.invert = value;
        var plane = planeHandle?.GetComponent<PlaneClip>();
        if (plane is not null) plane.invert = value;
        Changed?.Invoke();
    }

    /// <summary>Selector: the plane's normal along 0 world up, 1 world X, 2 world Z.</summary>
    public void UIChangePlaneAxis(int value)
    {
        int previous = planeAxis;
        planeAxis = value is 1 or 2 ? value : 0;
        if (previous != planeAxis) Changed?.Invoke();
        if (planeHandle is null) return;
        planeHandle.Transform.Rotation = value switch
        {
            1 => Euler.ToQuaternion(0f, 0f, -90f),
            2 => Euler.ToQuaternion(90f, 0f, 0f),
            _ => Quaternion.Identity,
        };
    }

    public bool Inverted => invert;

    /// <summary>The plane's normal as the selector gives it: 0 up, 1 X, 2 Z.</summary>
    public int PlaneAxis => planeAxis;

    private void Place(SceneObject? handle, Vector3 offset, ref bool placed)
    {
        if (placed || handle is null || placeNear is null || placeNear.SceneObject.IsDestroyed) return;
        placed = true;
        // Attached, the offset is in the sensor's frame, so the box keeps its place round it.
        if (attached && handle == boxHandle && handle.Transform.Parent == placeNear)
            handle.Transform.LocalPosition = offset;
        else
            handle.Transform.Position = placeNear.Position + offset;
    }

    private void Show(SceneObject? handle, bool show)
    {
        if (handle is null || handle.IsDestroyed || Scene.IsUnloaded) return;
        handle.SetActive(show);
    }
}
