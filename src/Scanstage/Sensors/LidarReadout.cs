using Scanstage.Engine.Input;
using System.Globalization;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;

namespace Scanstage.Sensors;

/// <summary>
/// Keeps a sensor rig's panel figures current a few times a second: rays per second, points in the
/// last revolution against rays per revolution, and how many sensors run. A label's text changes
/// only when the figure it shows does, and the texts come from tables made when the sensors or
/// their profile change, so a running readout allocates nothing. Whenever the rig changes, it
/// also brings the panel's controls in line: the profile selector (its choices grow when a
/// profile comes from outside), Step only while paused, Add and Remove within the rig's limits.
/// </summary>
public sealed class LidarReadout : Component
{
    /// <summary>Seconds between refreshes.</summary>
    public const float Interval = 0.25f;

    public const string PauseLabel = "Pause";
    public const string ResumeLabel = "Resume";
    /// <summary>The step button's label with Shift held: what a click then runs.</summary>
    public const string StepRevolutionLabel = "Step 1 rev";

    /// <summary>The step button's own label (its amount without Shift).</summary>
    public string stepLabel = "Step";

    public SensorRig? rig;
    public TextLabel? rateLabel;
    public TextLabel? pointsLabel;
    public Button? pauseButton;
    public Selector? profileSelector;
    public Button? stepButton;
    public Button? addButton;
    public Button? removeButton;

    /// <summary>Points are shown to a tenth of a thousand.</summary>
    private const int PointsBucket = 100;

    private readonly Dictionary<long, string> rateTexts = new();
    private string[] pointsTexts = Array.Empty<string>();
    private float nextRefresh;
    private long shownRate = -1;
    private long shownPoints = -1;
    private long shownRays = -1;
    private int shownPaused = -1;

    private Action? onChanged;
    private SensorRig? subscribed;

    protected override void OnEnable()
    {
        if (rig is null) return;
        onChanged ??= OnRigChanged;
        subscribed = rig;
        rig.Changed += onChanged;
        // Whatever changed before this was enabled (the panel's first sensor, a profile from outside).
        OnRigChanged();
    }

    protected override void OnDisable()
    {
        if (subscribed is not null && onChanged is not null) subscribed.Changed -= onChanged;
        subscribed = null;
    }

    protected override void OnStart() => Refresh();

    private void OnRigChanged()
    {
        var r = rig;
        if (r is null || r.IsDestroyed) return;
        if (profileSelector is not null)
        {
            if (profileSelector.options.Count != r.Choices.Count) profileSelector.options = new List<string>(r.ChoiceNames());
            profileSelector.SetValueWithoutNotify(r.ChoiceIndex);
        }
        if (stepButton is not null) stepButton.interactable = r.Paused;
        if (addButton is not null) addButton.interactable = r.Count < SensorRig.MaxSensors;
        if (removeButton is not null) removeButton.interactable = r.Count > 1;
        Invalidate();
    }

    protected override void OnFrame()
    {
        // The button says what a click runs now: one step, or with Shift held a revolution.
        if (stepButton is not null)
            stepButton.label = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? StepRevolutionLabel : stepLabel;
        if (Time.Now < nextRefresh) return;
        Refresh();
    }

    /// <summary>Brings every label in line now.</summary>
    public void Refresh()
    {
        nextRefresh = Time.Now + Interval;
        var r = rig;
        if (r is null || r.IsDestroyed) return;

        // Shown to 0.01 M rays/s with the sensor count: the figure only moves when a sensor or
        // the profile changes.
        long rate = (long)Math.Round(r.RaysPerSecond / 10_000.0) * 8 + r.Count;
        if (rate != shownRate && rateLabel is not null)
        {
            shownRate = rate;
            if (!rateTexts.TryGetValue(rate, out var text))
            {
                double millions = (rate / 8) / 100.0;
                text = r.Count == 1
                    ? string.Create(CultureInfo.InvariantCulture, $"{millions:0.00} M rays/s, 1 sensor")
                    : string.Create(CultureInfo.InvariantCulture, $"{millions:0.00} M rays/s, {r.Count} sensors");
                rateTexts[rate] = text;
            }
            rateLabel.text = text;
        }
        long rays = r.RaysPerRevolution;
        if (rays != shownRays) MakePointsTexts(rays);
        long bucket = Math.Clamp((r.PointsLastRevolution + PointsBucket / 2) / PointsBucket, 0, pointsTexts.Length - 1);
        if (bucket != shownPoints && pointsLabel is not null)
        {
            shownPoints = bucket;
            pointsLabel.text = pointsTexts[bucket];
        }
        int paused = r.Paused ? 1 : 0;
        if (paused != shownPaused && pauseButton is not null)
        {
            shownPaused = paused;
            pauseButton.label = r.Paused ? ResumeLabel : PauseLabel;
            if (stepButton is not null) stepButton.interactable = r.Paused;
        }
    }

    /// <summary>One text per tenth of a thousand points, from none to every ray of a revolution.</summary>
    private void MakePointsTexts(long rays)
    {
        shownRays = rays;
        shownPoints = -1;
        string total = string.Create(CultureInfo.InvariantCulture, $"{rays / 1000.0:0.0} k");
        pointsTexts = new string[rays / PointsBucket + 1];
        for (int i = 0; i < pointsTexts.Length; i++)
            pointsTexts[i] = string.Create(CultureInfo.InvariantCulture, $"{i / 10.0:0.0} k / {total} points/rev");
    }

    /// <summary>Makes the next refresh rebuild every label (after the profile or sensor set changed).</summary>
    public void Invalidate()
    {
        shownRate = shownPoints = -1;
        shownPaused = -1;
        nextRefresh = 0f;
    }
}
