using System.Text.RegularExpressions;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Wire;

namespace Scanstage.Selection;

/// <summary>
/// Tints the object under the pointer and, when it carries a wire primitive, shows the
/// primitive's class name in words ("Wire Rectangle Grid"). The colours read on entry are put
/// back when the pointer leaves.
/// </summary>
public sealed partial class ClassNameUI : Component, IStatsSource
{
    public TextLabel? classNameLabel;

    private Ray ray;
    private Collider? prevCollider;
    private Color[] savedColors = Array.Empty<Color>();

    public Color hoverColor = new(1f, 0f, 0f, 1f);

    /// <summary>The collider currently highlighted, or null.</summary>
    public Collider? Hovered => prevCollider;

    public string StatsSection => "hover";

    public void WriteStats(IDictionary<string, object> section)
    {
        section["hovered"] = prevCollider is { IsDestroyed: false } ? prevCollider.Name : "";
        section["label"] = classNameLabel?.text ?? "";
    }

    protected override void OnFrame()
    {
        var camera = Scene.MainCamera;
        if (camera is null) return;
        ray = camera.ScreenPointToRay(Input.PointerPosition);

        // A pointer on a widget is over no scene object: the highlight is handed back as on a miss.
        if (Input.IsPointerOverUI || !Physics.Raycast(ray, out RaycastHit hit))
        {
            if (prevCollider is not null) SetColor(prevCollider, savedColors);
            prevCollider = null;
            return;
        }

        var c = hit.Collider;
        if (c == prevCollider) return;

        if (prevCollider is not null) SetColor(prevCollider, savedColors);
        savedColors = GetColors(c);
        SetColor(c, hoverColor);
        prevCollider = c;

        var primitive = WirePrimitiveBase.Of(c.SceneObject);
        if (primitive is not null && classNameLabel is not null)
            classNameLabel.Text = SplitCamelCase(primitive.ClassName);
    }

    /// <summary>The main colour of every material of the collider's renderer, in material order; none without a renderer.</summary>
    private static Color[] GetColors(Collider collider)
    {
        var renderer = collider.SceneObject.GetComponent<MeshRenderer>();
        if (renderer is null) return Array.Empty<Color>();
        var materials = renderer.Materials;
        var colors = new Color[materials.Length];
        for (int i = 0; i < materials.Length; i++) colors[i] = materials[i].GetColor(Material.Props.Color);
        return colors;
    }

    private static void SetColor(Collider collider, Color[] colors)
    {
        var renderer = collider.SceneObject.GetComponent<MeshRenderer>();
        if (renderer is null) return;
        var materials = renderer.Materials;
        // The renderer may have gained materials since entry; those have no saved colour to restore.
        int n = Math.Min(materials.Length, colors.Length);
        for (int i = 0; i < n; i++) materials[i].SetColor(Material.Props.Color, colors[i]);
    }

    private static void SetColor(Collider collider, Color color)
    {
        var renderer = collider.SceneObject.GetComponent<MeshRenderer>();
        if (renderer is null) return;
        var materials = renderer.Materials;
        for (int i = 0; i < materials.Length; i++) materials[i].SetColor(Material.Props.Color, color);
    }

    /// <summary>A space before every capital that follows a lower-case letter: "WireIcoSphere" → "Wire Ico Sphere".</summary>
    internal static string SplitCamelCase(string input) => CapitalAfterLower().Replace(input, " $1");

    [GeneratedRegex("(?<=[a-z])([A-Z])")]
    private static partial Regex CapitalAfterLower();
}
