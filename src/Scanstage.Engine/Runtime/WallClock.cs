using System.Globalization;

namespace Scanstage.Engine.Runtime;

/// <summary>
/// The calendar time, for naming files a user saves (never for anything a run computes, which
/// goes by <see cref="FrameClock"/> so runs repeat). Tests and scripted runs pin it with
/// <see cref="Source"/>.
/// </summary>
public sealed class WallClock
{
    /// <summary>Where the time comes from; the system's UTC clock unless replaced.</summary>
    public Func<DateTime> Source { get; set; } = () => DateTime.UtcNow;

    public DateTime UtcNow => Source();

    /// <summary>A UTC stamp that sorts as text and is safe in a file name: <c>20261224T071530Z</c>.</summary>
    public string Stamp() => UtcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
}
