namespace Scanstage.Engine.Widgets;

/// <summary>
/// The pixel grid a panel of controls is laid out on. The scenes' panel builder places its
/// rectangles by it and the desktop styles its windows by it, so a control drawn sits where the
/// widget model's rectangle says.
/// </summary>
public static class PanelMetrics
{
    /// <summary>Between a panel's edge and its controls, on every side.</summary>
    public const float Padding = 8f;

    /// <summary>What a titled panel leaves for its title above the first row.</summary>
    public const float TitleHeight = 24f;

    /// <summary>One row of controls: the 16-pixel font and a 5-pixel frame above and below it.</summary>
    public const float RowHeight = 26f;

    /// <summary>Between one row and the next.</summary>
    public const float RowGap = 6f;

    /// <summary>The text size the rows are made for.</summary>
    public const float FontPixels = 16f;

    /// <summary>A control's frame above and below its text, so a row is <see cref="RowHeight"/> tall.</summary>
    public const float FramePadding = (RowHeight - FontPixels) / 2f;
}
