using System.Numerics;
using Scanstage.Engine.Input;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;

namespace Scanstage.Masks;

/// <summary>
/// A visible gizmo whose pose is a plane or sphere cut: its world position is the plane's point
/// or the sphere's centre, its up axis the plane's normal. UI controls pick the mode, turn the
/// plane and size the sphere; left Control with the pointer sets it down on whatever lies under
/// the pointer. The material is shared, so it goes back to plane mode and its defaults when
/// this stops.
/// </summary>
public sealed class PlaneAndSphereMask : Component
{
    /// <summary>Height above the hit point the desktop placement puts the gizmo at.</summary>
    public const float PlacementHeight = 1.0f;

    private const float PlaneScale = 0.6f;

    /// <summary>The dissolve material driven.</summary>
    public Material? material;
    /// <summary>Panel shown only in plane mode.</summary>
    public SceneObject? planeUI;
    /// <summary>Panel shown only in sphere mode.</summary>
    public SceneObject? sphereUI;
    /// <summary>What the gizmo shows in plane mode.</summary>
    public Mesh? planeMesh;
    /// <summary>What the gizmo shows in sphere mode: diameter 1 at unit scale, so scale 2 × radius matches the cut.</summary>
    public Mesh? sphereMesh;

    private Vector3 rotate;
    private bool isSphereMask;
    private float radius;

    internal bool IsSphereMask => isSphereMask;
    internal float Radius => radius;

    protected override void OnStart() => Reset();

    protected override void OnDisable() => Reset();

    public const Key PlaceKey = Key.LeftControl;

    /// <summary>The key the mask acts on, as the help lists it.</summary>
    public static readonly KeyUse[] KeyUses = { new("Left Ctrl", "with the pointer: place the cut-away gizmo (Gimbal)", PlaceKey) };

    protected override void OnFrame()
    {
        if (Input.GetKey(PlaceKey))
        {
            var camera = Scene.MainCamera;
            if (camera is not null
                && Physics.Raycast(camera.ScreenPointToRay(Input.PointerPosition), out var hit))
                Transform.Position = new Vector3(hit.Point.X, PlacementHeight, hit.Point.Z);
        }

        if (material is null) return;
        material.SetVector(DissolveNames.MaskPosition, new Vector4(Transform.Position, 0f));
        material.SetVector(DissolveNames.MaskPlaneNormal, new Vector4(Transform.Up, 0f));
    }

    /// <summary>Selector: 1 is the sphere, every other value the plane.</summary>
    public void UIChangeMask(int value)
    {
        isSphereMask = value == 1;
        if (material is null) return;
        var filter = GetComponent<MeshFilter>();
        if (isSphereMask)
        {
            DissolveNames.SwitchMode(material, DissolveNames.MaskSphere);
            ShowPanel(planeUI, false);
            ShowPanel(sphereUI, true);
            if (filter is not null) filter.sharedMesh = sphereMesh;
            Transform.LocalScale = new Vector3(2f * radius);
        }
        else
        {
            DissolveNames.SwitchMode(material, DissolveNames.MaskPlane);
            ShowPanel(planeUI, true);
            ShowPanel(sphereUI, false);
            if (filter is not null) filter.sharedMesh = planeMesh;
            Transform.LocalScale = new Vector3(PlaneScale);
        }
    }

    /// <summary>Slider: the sphere's radius; the gizmo takes its size whatever the mode.</summary>
    public void UIChangeRadius(float value)
    {
        if (!AcceptFinite(value, nameof(UIChangeRadius))) return;
        radius = value;
        material?.SetFloat(DissolveNames.MaskSphereRadius, radius);
        Transform.LocalScale = new Vector3(2f * radius);
    }

    /// <summary>Slider, degrees: the three sliders act as absolute Euler angles.</summary>
    public void UIRotateX(float value)
    {
        if (!AcceptFinite(value, nameof(UIRotateX))) return;
        rotate.X = value;
        Transform.Rotation = Euler.ToQuaternion(rotate);
    }

    public void UIRotateY(float value)
    {
        if (!AcceptFinite(value, nameof(UIRotateY))) return;
        rotate.Y = value;
        Transform.Rotation = Euler.ToQuaternion(rotate);
    }

    public void UIRotateZ(float value)
    {
        if (!AcceptFinite(value, nameof(UIRotateZ))) return;
        rotate.Z = value;
        Transform.Rotation = Euler.ToQuaternion(rotate);
    }

    public void UINoiseChanged(float value)
    {
        if (!AcceptFinite(value, nameof(UINoiseChanged))) return;
        material?.SetFloat(DissolveNames.NoiseStrength, value);
    }

    public void UIToggleInvert(bool value)
    {
        material?.SetFloat(DissolveNames.AxisInvert, DissolveNames.InvertSign(value));
    }

    private void Reset()
    {
        rotate = new Vector3(0f, 225f, 270f);
        Transform.Rotation = Euler.ToQuaternion(rotate);
        UINoiseChanged(0f);
        UIToggleInvert(false);
        UIChangeRadius(4f);
        UIChangeMask(0);
    }

    private void ShowPanel(SceneObject? panel, bool show)
    {
        // While the scene is being left its objects are going away; switching a panel back on
        // then would only wake its widgets for a moment.
        if (panel is null || panel.IsDestroyed || Scene.IsUnloaded) return;
        panel.SetActive(show);
    }
}
