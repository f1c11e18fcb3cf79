namespace Scanstage.Wire;

/// <summary>A flat sized shape anchored to its object's origin by an X and a Y alignment.</summary>
public abstract class WirePrimitive2DAlignable : WirePrimitive2D
{
    public enum XAlign
    {
        left = 0,
        center = 1,
        right = 2,
    }

    public enum YAlign
    {
        bottom = 0,
        center = 1,
        top = 2,
    }

    public XAlign xAlign = XAlign.left;
    public YAlign yAlign = YAlign.bottom;
    protected internal float startX;
    protected internal float startY;

    public XAlign AlignX
    {
        get => xAlign;
        set
        {
            if (xAlign == value) return;
            xAlign = value;
            RecalculateAligment();
        }
    }

    public YAlign AlignY
    {
        get => yAlign;
        set
        {
            if (yAlign == value) return;
            yAlign = value;
            RecalculateAligment();
        }
    }

    /// <summary>Derives the start fractions from the alignments (unknown values keep theirs), then builds.</summary>
    protected internal void RecalculateAligment()
    {
        if (AlignmentFraction.TryGet((int)xAlign, out float fx)) startX = fx;
        if (AlignmentFraction.TryGet((int)yAlign, out float fy)) startY = fy;
        BuildIfCreated();
    }
}
