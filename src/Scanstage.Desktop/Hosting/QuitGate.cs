namespace Scanstage.Desktop.Hosting;

/// <summary>
/// Esc quits only when pressed twice within <see cref="EscapeWindowSeconds"/>: a stray Esc would
/// otherwise lose every drawing and measure on the screen. The first press arms the gate.
/// </summary>
internal sealed class QuitGate
{
    public const double EscapeWindowSeconds = 1.0;
    private double? armedAt;

    /// <summary>True while a first Esc waits for its second.</summary>
    public bool IsArmed(double now) => armedAt is double t && now - t <= EscapeWindowSeconds;

    /// <summary>An Esc with nothing else to close: true when it is the second within the window.</summary>
    public bool Escape(double now)
    {
        if (IsArmed(now))
        {
            armedAt = null;
            return true;
        }
        armedAt = now;
        return false;
    }

    /// <summary>An Esc spent on something else (an overlay, a drag) does not count towards quitting.</summary>
    public void Disarm() => armedAt = null;
}
