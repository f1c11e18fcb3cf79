using System.Globalization;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;

namespace Scanstage.Scenes.Street;

/// <summary>
/// Keeps the LiDAR panel's figures current a few times a second: rays per second, points in the
/// last revolution against rays per revolution, and the sensor count. A label's text is made
/// anew only when the figure it shows has changed, so a steady readout allocates nothing.
/// </summary>
public sealed class LidarReadout : Component
{
    /// <summary>Seconds between refreshes.</summary>
    public const float Interval = 0.25f;

    public SensorRig? rig;
    public TextLabel? rateLabel;
    public TextLabel? pointsLabel;
    public TextLabel? countLabel;
    public Button? pauseButton;

    private float nextRefresh;
    private long shownRate = -1;
    private long shownPoints = -1;
    private long shownRays = -1;
    private int shownCount = -1;
    private int shownPaused = -1;

    protected override void OnStart() => Refresh();

    protected override void OnFrame()
    {
        if (Time.Now < nextRefresh) return;
        Refresh();
    }

    /// <summary>Brings every label in line now.</summary>
    public void Refresh()
    {
        nextRefresh = Time.Now + Interval;
        var r = rig;
        if (r is null || r.IsDestroyed) return;

        // Shown to 0.01 M rays/s.
        long rate = (long)Math.Round(r.RaysPerSecond / 10_000.0);
        if (rate != shownRate && rateLabel is not null)
        {
            shownRate = rate;
            rateLabel.text = string.Create(CultureInfo.InvariantCulture, $"{rate / 100.0:0.00} M rays/s");
        }
        long points = r.PointsLastRevolution, rays = r.RaysPerRevolution;
        if ((points != shownPoints || rays != shownRays) && pointsLabel is not null)
        {
            shownPoints = points;
            shownRays = rays;
            pointsLabel.text = string.Create(CultureInfo.InvariantCulture, $"{points:N0} of {rays:N0} pts/rev");
        }
        if (r.Count != shownCount && countLabel is not null)
        {
            shownCount = r.Count;
            countLabel.text = string.Create(CultureInfo.InvariantCulture, $"{r.Count} of {SensorRig.MaxSensors} sensors, {r.Profile.Name}");
        }
        int paused = r.Paused ? 1 : 0;
        if (paused != shownPaused && pauseButton is not null)
        {
            shownPaused = paused;
            pauseButton.label = r.Paused ? LidarPanel.ResumeLabel : LidarPanel.PauseLabel;
        }
    }

    /// <summary>Makes the next refresh rebuild every label (after the profile or sensor set changed).</summary>
    public void Invalidate()
    {
        shownRate = shownPoints = shownRays = -1;
        shownCount = shownPaused = -1;
        nextRefresh = 0f;
    }
}
