using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Common;

namespace Scanstage.Scenes.Selection;

/// <summary>The "Selection" scene: the wire-shape gallery and the pointer features.</summary>
public static class SelectionScene
{
    /// <summary>
    /// Further back and higher than the common camera, looking down a little more: the two boards,
    /// the shapes on the ground and the pointer's props stand clear of the status box in the
    /// top-right corner and of the panels in the bottom corners, at 16:9 and at 4:3.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0f, 6.5f, -14.5f);
    public static readonly Vector3 CameraEuler = new(20f, 0f, 0f);

    /// <summary>Builds every part of the scene in order; each part is its own type in this folder.</summary>
    public static void Build(Scene scene)
    {
        var camera = SceneKit.AddCommon(scene);
        camera.Transform.Position = CameraPosition;
        camera.Transform.Rotation = Euler.ToQuaternion(CameraEuler);
        SceneKit.AddMeasurableGround(scene);
        PlanarGallery.Add(scene);
        SolidGallery.Add(scene);
        PointerFeatures.Add(scene);
        SceneSwitching.Add(scene);
    }
}
