using Scanstage.Engine.Scenes;

namespace Scanstage.Scenes;

/// <summary>The "Gimbal" scene: the scanner, its point cloud, the props and the cut-away masks.</summary>
public static partial class GimbalScene
{
    public static void Build(Scene scene)
    {
        SceneKit.AddCommon(scene);
        AddLidar(scene);
        AddMasks(scene);
        AddInteraction(scene);
        AddSceneSwitching(scene);
    }

    // Each part of the scene lives in its own file.
    static partial void AddLidar(Scene scene);
    static partial void AddMasks(Scene scene);
    static partial void AddInteraction(Scene scene);
    static partial void AddSceneSwitching(Scene scene);
}
