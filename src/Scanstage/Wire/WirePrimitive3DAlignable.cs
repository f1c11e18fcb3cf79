/*
 * Keeps an alignment per axis and the start fraction derived from it. Changing an alignment
 * through its property leads to RecalculateAligment, which looks up all three fractions before
 * building, so the build sees a matching set. Writing an alignment field directly does neither,
 * and its fraction stays as it was until RecalculateAligment next runs.
 */
namespace Scanstage.Wire;

/// <summary>A sized solid shape anchored to its object's origin by X, Y and Z alignments.</summary>
public abstract class WirePrimitive3DAlignable : WirePrimitiveBase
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

    public enum ZAlign
    {
        front = 0,
        center = 1,
        back = 2,
    }

    public XAlign xAlign = XAlign.left;
    public YAlign yAlign = YAlign.bottom;
    public ZAlign zAlign = ZAlign.front;
    /// <summary>
    /// The base class's OnCreate does not derive these from the alignments, so they need starting
    /// values of their own.
    /// </summary>
    protected internal float startX = -0.5f;
    protected internal float startY = -0.5f;
    protected internal float startZ = -0.5f;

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

    public ZAlign AlignZ
    {
        get => zAlign;
        set
        {
            if (zAlign == value) return;
            zAlign = value;
            RecalculateAligment();
        }
    }

    /// <summary>Derives the start fractions from the alignments (unknown values keep theirs), then builds.</summary>
    protected internal void RecalculateAligment()
    {
        if (AlignmentFraction.TryGet((int)xAlign, out float fx)) startX = fx;
        if (AlignmentFraction.TryGet((int)yAlign, out float fy)) startY = fy;
        if (AlignmentFraction.TryGet((int)zAlign, out float fz)) startZ = fz;
        // Before creation there is no mesh, so only the fractions are stored, ready for the build
        // in OnCreate.
        BuildIfCreated();
    }
}
