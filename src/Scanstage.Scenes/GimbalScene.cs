using Scanstage.Engine.Scenes;

namespace Scanstage.Scenes;

/// <summary>The "Gimbal" scene: the scanner, its point cloud, the props and the cut-away masks.</summary>
public static class GimbalScene
{
    public static void Build(Scene scene)
    {
        SceneKit.AddCommon(scene);
    }
}
