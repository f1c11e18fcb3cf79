using Scanstage.Engine.Scenes;

namespace Scanstage.Scenes;

/// <summary>The "Selection" scene: the wire-shape gallery and the pointer features.</summary>
public static partial class SelectionScene
{
    public static void Build(Scene scene)
    {
        SceneKit.AddCommon(scene);
        AddPlanarGallery(scene);
        AddSolidGallery(scene);
        AddPointerFeatures(scene);
        AddSceneSwitching(scene);
    }

    // Each part of the scene lives in its own file.
    static partial void AddPlanarGallery(Scene scene);
    static partial void AddSolidGallery(Scene scene);
    static partial void AddPointerFeatures(Scene scene);
    static partial void AddSceneSwitching(Scene scene);
}
