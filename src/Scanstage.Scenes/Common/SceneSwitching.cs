using System.Numerics;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Navigation;
using Scanstage.Headset;
using Scanstage.Placeholders;

namespace Scanstage.Scenes.Common;

/// <summary>
/// What every scene carries to move between them: the exclusive scene toggles at the top centre
/// of the screen (Selection, Gimbal, Street, Viewer, World), with the headset's foveation manager and the
/// start-up marker beside it. Selection and Gimbal are the loader's pair; Street and any later
/// scene have a toggle loader each.
/// </summary>
public static class SceneSwitching
{
    public const string CanvasName = "Scene Switching";
    public const string SelectionToggleName = "Scene Toggle Selection";
    public const string GimbalToggleName = "Scene Toggle Gimbal";
    public const string StreetToggleName = "Scene Toggle Street";
    public const string StreetSceneName = SceneRegistry.Street;
    public const string ViewerToggleName = "Scene Toggle Viewer";
    public const string ViewerSceneName = SceneRegistry.Viewer;
    public const string WorldToggleName = "Scene Toggle World";
    public const string WorldSceneName = SceneRegistry.World;
    public const string LoaderName = "Scene Loading";
    public const string FFRManagerName = "FFR Manager";
    public const string TestScriptName = "Test Script";

    // Five toggles in two rows of three, so the strip stays clear of the corner panels at 800 wide.
    private const float ToggleWidth = 96f;
    private const float ToggleHeight = 26f;
    private const float Padding = 7f;
    private const float Gap = 4f;

    /// <summary>Adds the toggles and their loader, the foveation manager and the marker; returns the loader.</summary>
    public static SceneLoading Add(Scene scene)
    {
        var canvasObject = scene.CreateObject(CanvasName);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = CanvasMode.ScreenSpace;
        canvas.sortingOrder = 10;

        var panelObject = scene.CreateObject(CanvasName + " Background", canvasObject);
        var panel = panelObject.AddComponent<Panel>();
        panel.anchor = Anchor.TopCenter;
        panel.anchoredPosition = new Vector2(0f, 8f);
        panel.size = new Vector2(4f * Gap + 3f * ToggleWidth, 2f * Padding + Gap + 2f * ToggleHeight);
        panelObject.AddComponent<SaveMeshButton>();

        // Both start off: the loader switches on the active scene's toggle at start.
        var group = panelObject.AddComponent<ToggleGroup>();
        group.allowSwitchOff = false;
        var selection = AddToggle(scene, panelObject, SelectionToggleName, SceneLoading.SelectionSceneName, Gap, 0);
        var gimbal = AddToggle(scene, panelObject, GimbalToggleName, SceneLoading.GimbalSceneName, 2f * Gap + ToggleWidth, 0);
        var street = AddToggle(scene, panelObject, StreetToggleName, StreetSceneName, 3f * Gap + 2f * ToggleWidth, 0);
        var viewer = AddToggle(scene, panelObject, ViewerToggleName, ViewerSceneName, Gap, 1);
        var world = AddToggle(scene, panelObject, WorldToggleName, WorldSceneName, 2f * Gap + ToggleWidth, 1);
        group.Register(selection);
        group.Register(gimbal);
        group.Register(street);
        group.Register(viewer);
        group.Register(world);

        var loading = scene.CreateObject(LoaderName).AddComponent<SceneLoading>();
        loading.sceneSelectionToggle = selection;
        // The loader lights Gimbal in any scene that is not Selection, so outside its own pair
        // Gimbal gets a toggle loader of its own instead.
        if (scene.Name is SceneLoading.SelectionSceneName or SceneLoading.GimbalSceneName) loading.sceneGimbalToggle = gimbal;
        else AddLoader(loading.SceneObject, gimbal, SceneLoading.GimbalSceneName);
        AddLoader(loading.SceneObject, street, StreetSceneName);
        AddLoader(loading.SceneObject, viewer, ViewerSceneName);
        AddLoader(loading.SceneObject, world, WorldSceneName);

        scene.CreateObject(FFRManagerName).AddComponent<FFRManager>();
        scene.CreateObject(TestScriptName).AddComponent<TestScript>();
        return loading;
    }

    private static void AddLoader(SceneObject host, Toggle toggle, string sceneName)
    {
        var loader = host.AddComponent<SceneToggleLoader>();
        loader.toggle = toggle;
        loader.sceneName = sceneName;
    }

    /// <summary>Bottom of the strip in pixels from the top of the screen: panels that stand below it start lower.</summary>
    public const float StripBottom = 8f + 2f * Padding + Gap + 2f * ToggleHeight;

    private static Toggle AddToggle(Scene scene, SceneObject panel, string name, string label, float x, int row)
    {
        var toggle = scene.CreateObject(name, panel).AddComponent<Toggle>();
        toggle.label = label;
        toggle.anchor = Anchor.TopLeft;
        toggle.anchoredPosition = new Vector2(x, Padding + row * (ToggleHeight + Gap));
        toggle.size = new Vector2(ToggleWidth, ToggleHeight);
        return toggle;
    }
}
