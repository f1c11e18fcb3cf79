using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Common;

namespace Scanstage.Scenes.Selection;

/// <summary>The "Selection" scene: the wire-shape gallery and the pointer features.</summary>
public static class SelectionScene
{
    /// <summary>Builds every part of the scene in order; each part is its own type in this folder.</summary>
    public static void Build(Scene scene)
    {
        SceneKit.AddCommon(scene);
        PlanarGallery.Add(scene);
        SolidGallery.Add(scene);
        PointerFeatures.Add(scene);
        SceneSwitching.Add(scene);
    }
}
