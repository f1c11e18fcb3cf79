using System.Globalization;
using Scanstage.Engine.Runtime.Measuring;
using Scanstage.PointClouds.Export;

namespace Scanstage.Desktop.Hosting;

/// <summary>
/// The recording's progress on standard error: revolutions of the first sensor done (of
/// <c>--turns</c>), their rate and the time left. On a terminal one line is redrawn in place a few
/// times a second; redirected, a plain line every few seconds, so a log stays readable.
/// </summary>
internal sealed class RecordingProgress
{
    private readonly ScanRecording recording;
    private readonly Action<string> output;
    private readonly bool inPlace;
    private readonly long started = TickClock.Now;
    private readonly double period;
    private double lastShown = double.NegativeInfinity;
    private int lastRevolutions = -1;
    private int width;

    public RecordingProgress(ScanRecording recording, Action<string> output, bool inPlace)
    {
        this.recording = recording;
        this.output = output;
        this.inPlace = inPlace;
        period = inPlace ? 0.25 : 5.0;
    }

    /// <summary>Called once per frame; draws when there is something new to say and it is time.</summary>
    public void Update()
    {
        double now = TickClock.MillisecondsSince(started) / 1000.0;
        int done = recording.FirstSensorRevolutions;
        if (done == lastRevolutions || now - lastShown < period) return;
        Show(Line(done, now));
        lastShown = now;
        lastRevolutions = done;
    }

    /// <summary>The closing line, and the end of the redrawn one.</summary>
    public void End()
    {
        int done = recording.FirstSensorRevolutions;
        if (done != lastRevolutions) Show(Line(done, TickClock.MillisecondsSince(started) / 1000.0));
        if (inPlace && width > 0) Write("\n");
        width = 0;
    }

    public string Line(int done, double seconds)
    {
        double rate = seconds > 0 ? done / seconds : 0;
        var c = CultureInfo.InvariantCulture;
        string what = recording.Replaying ? "Resuming (replaying)" : "Recording";
        string count = recording.Turns > 0 ? string.Create(c, $"{done}/{recording.Turns}") : done.ToString(c);
        string text = string.Create(c, $"{what} {recording.Folder}: {count} revolutions, {rate:0.00} rev/s");
        if (recording.Turns > 0 && rate > 0)
            text += string.Create(c, $", {Duration((recording.Turns - done) / rate)} left");
        return text;
    }

    private static string Duration(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, Math.Round(seconds)));
        return t.TotalHours >= 1 ? $"{(int)t.TotalHours}h{t.Minutes:00}m" : t.TotalMinutes >= 1 ? $"{t.Minutes}m{t.Seconds:00}s" : $"{t.Seconds}s";
    }

    private void Show(string line)
    {
        if (!inPlace)
        {
            Write(line + "\n");
            return;
        }
        string padded = line.Length < width ? line.PadRight(width) : line;
        width = line.Length;
        Write("\r" + padded);
    }

    // A closed standard error costs the progress line, never the recording.
    private void Write(string text) => output(text);
}
