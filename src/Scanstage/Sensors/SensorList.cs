using System.Globalization;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;

namespace Scanstage.Sensors;

/// <summary>
/// The rig's sensors as a list on its panel, shown while several run: one toggle a sensor, named
/// by its number, its mount and its profile, switching it on or off. The rows are made once (one
/// per sensor the rig can hold) and the panel grows by the rows shown, so a lone sensor costs
/// the panel nothing.
/// </summary>
public sealed class SensorList : Component
{
    public SensorRig? rig;
    /// <summary>One toggle per sensor the rig can hold, in the rig's order, at the panel's foot.</summary>
    public Toggle?[] rows = Array.Empty<Toggle?>();
    /// <summary>The panel the rows stand on and its height with no rows shown.</summary>
    public Panel? background;
    public float baseHeight;
    /// <summary>Height a row adds, with its gap.</summary>
    public float rowStep;

    private readonly Action<bool>?[] listeners = new Action<bool>?[SensorRig.MaxSensors];
    private Action? onChanged;
    private SensorRig? subscribed;

    protected override void OnEnable()
    {
        if (rig is null) return;
        onChanged ??= Refresh;
        subscribed = rig;
        rig.Changed += onChanged;
        for (int i = 0; i < rows.Length && i < listeners.Length; i++)
        {
            int index = i;
            listeners[i] ??= on => rig?.SetSensorOn(index, on);
            rows[i]?.onValueChanged.AddListener(listeners[i]!);
        }
        Refresh();
    }

    protected override void OnDisable()
    {
        if (subscribed is not null && onChanged is not null) subscribed.Changed -= onChanged;
        subscribed = null;
        for (int i = 0; i < rows.Length && i < listeners.Length; i++)
            if (listeners[i] is { } l) rows[i]?.onValueChanged.RemoveListener(l);
    }

    /// <summary>What a row says: "2. Front left · OS1-64".</summary>
    public static string RowText(int index, string mount, string profile)
    {
        string place = mount.StartsWith("Corner Sensor ", StringComparison.Ordinal) ? mount["Corner Sensor ".Length..] : mount == "Sensor Mount" ? "Roof" : mount;
        return string.Create(CultureInfo.InvariantCulture, $"{index + 1}. {place} · {profile}");
    }

    private void Refresh()
    {
        var r = rig;
        if (r is null) return;
        bool several = r.Count > 1;
        int shown = 0;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (row is null || row.IsDestroyed) continue;
            bool show = several && i < r.Count;
            if (row.SceneObject.ActiveSelf != show) row.SceneObject.SetActive(show);
            if (!show) continue;
            shown++;
            row.label = RowText(i, r.Sensors[i].Name, r.Profile.Name);
            row.SetIsOnWithoutNotify(r.IsSensorOn(i));
        }
        if (background is not null && baseHeight > 0f)
            background.size = new System.Numerics.Vector2(background.size.X, baseHeight + shown * rowStep);
    }
}
