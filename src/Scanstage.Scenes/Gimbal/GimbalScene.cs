using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Common;

namespace Scanstage.Scenes.Gimbal;

/// <summary>The "Gimbal" scene: the scanner, its point cloud, the props and the cut-away masks.</summary>
public static class GimbalScene
{
    /// <summary>Builds every part of the scene in order; each part is its own type in this folder.</summary>
    public static void Build(Scene scene)
    {
        SceneKit.AddCommon(scene);
        LidarArea.Add(scene);
        MaskArea.Add(scene);
        InteractionBench.Add(scene);
        CloudArea.Add(scene);
        SceneSwitching.Add(scene);
    }
}
