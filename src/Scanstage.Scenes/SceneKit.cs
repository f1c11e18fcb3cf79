/*
 * Creates the camera a scene starts from, four units up and ten back, tilted 15 degrees down, and
 * returns it so callers can move it.
 */
using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;

namespace Scanstage.Scenes;

/// <summary>Pieces every scene has: a camera and a light.</summary>
public static class SceneKit
{
    public static Camera AddCommon(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0f, 4f, -10f);
        cam.Transform.Rotation = Euler.ToQuaternion(15f, 0f, 0f);
        return cam.AddComponent<Camera>();
    }
}
