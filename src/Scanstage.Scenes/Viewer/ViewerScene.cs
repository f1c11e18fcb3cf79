using Scanstage.Engine.Scenes;
using Scanstage.PointClouds.Viewing;
using Scanstage.Scenes.Common;

namespace Scanstage.Scenes.Viewer;

/// <summary>The "Viewer" scene: an opened cloud file, framed, with its panel; empty with a hint when none is open.</summary>
public static class ViewerScene
{
    public const string Name = "Viewer";

    /// <summary>Builds every part of the scene in order; each part is its own type in this folder.</summary>
    public static void Build(Scene scene, CloudDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        SceneKit.AddCommon(scene, showGround: false);
        var cloud = OpenedCloudArea.Add(scene, document);
        ViewerClouds.Add(scene, cloud);
        ViewerPanel.Add(scene, document);
        SceneSwitching.Add(scene);
    }
}
