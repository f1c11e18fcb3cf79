using System.Numerics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.PointClouds.Colouring;
using Scanstage.PointClouds.Display;

namespace Scanstage.Scenes.Builders;

/// <summary>
/// The "Cloud" panel every scene with a cloud shows: a colour-mode selector listing only the
/// modes the cloud can give, a point-size slider, both following the keys (K, [ and ]), and the
/// display range of the scalar modes: automatic from the data, or typed in as low and high.
/// </summary>
public static class CloudPanel
{
    public const string ModeLabel = "Colour";
    public const string SizeLabel = "Size (px)";
    public const string AutoRangeLabel = "Auto range";
    public const string RangeLabel = "Range";

    /// <summary>Puts the panel driving <paramref name="look"/> on screen.</summary>
    public static ControlPanel Add(Scene scene, CloudLook look, string name, Anchor anchor, Vector2 offset, float width = 230f)
    {
        ArgumentNullException.ThrowIfNull(look);
        var modes = new List<ColourMode>();
        foreach (var m in CloudLook.AllModes)
            if (look.IsAvailable(m)) modes.Add(m);
        var names = new List<string>(modes.Count);
        foreach (var m in modes) names.Add(ModeName(m));

        var panel = ControlPanel.Create(scene, name, "Cloud", anchor, offset, width);
        var selector = panel.AddSelector(ModeLabel, names, Math.Max(modes.IndexOf(look.mode), 0),
            i => { if (i >= 0 && i < modes.Count) look.SetMode(modes[i]); });
        float size = look.pointSize > 0f ? look.pointSize : SizeOf(look.material);
        var slider = panel.AddSlider(SizeLabel, CloudLook.MinPointSize, CloudLook.MaxPointSize, size,
            v => look.SetPointSize(v), wholeNumbers: true, oneRow: true);
        var auto = panel.AddToggle(AutoRangeLabel, true, on => look.SetAutoRange(on));
        var range = panel.AddNumbers(RangeLabel, 2, Vector3.Zero, v => look.SetRange(v.X, v.Y));
        void Follow()
        {
            selector.SetValueWithoutNotify(Math.Max(modes.IndexOf(look.Mode), 0));
            slider.SetValueWithoutNotify(look.PointSize);
            bool scalar = look.HasRange;
            auto.interactable = scalar;
            range.interactable = scalar;
            auto.SetIsOnWithoutNotify(look.AutoRange);
            var legend = look.Legend;
            range.decimals = look.Mode == ColourMode.Intensity ? 0 : 2;
            range.SetValueWithoutNotify(new Vector3(legend.Min, legend.Max, 0f));
        }
        look.Changed += Follow;
        Follow();
        return panel;
    }

    public static string ModeName(ColourMode mode) => mode == ColourMode.Rgb ? "RGB" : mode.ToString();

    private static float SizeOf(Material? material) =>
        material is not null && material.HasFloat(Material.Props.PointSize) ? material.GetFloat(Material.Props.PointSize) : 2f;
}
