namespace Scanstage.Engine.Runtime;

/// <summary>
/// Text a component hands to the system clipboard. The desktop host copies it out when
/// <see cref="Version"/> moves; headless runs and tests read it back from here.
/// </summary>
public sealed class Clipboard
{
    public string Text { get; private set; } = "";

    /// <summary>Bumped by every <see cref="SetText"/>, so the same text copied twice is copied twice.</summary>
    public int Version { get; private set; }

    public void SetText(string text)
    {
        Text = text ?? "";
        Version++;
    }
}
