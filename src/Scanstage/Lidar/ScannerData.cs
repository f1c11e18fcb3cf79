using System.Numerics;

namespace Scanstage.Lidar;

/// <summary>
/// The scanner's store: per yaw key the latest sweep filed under it, and one flat array that
/// every flattening rewrites and hands out by reference. Keys are never removed and keep the
/// order in which they were first stored.
/// </summary>
public sealed class ScannerData
{
    /// <summary>Number of slots of the flat array, fixed at construction.</summary>
    public readonly int size;

    // Insertion-ordered, so replacing a key's sweep keeps its place in the flat array.
    private readonly OrderedDictionary<int, Vector3[]> ScannerPointsDict = new();
    private readonly Vector3[] points;
    private int pointCount;

    public ScannerData(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        size = count;
        points = new Vector3[count];
    }

    /// <summary>Number of keys filed so far.</summary>
    public int KeyCount => ScannerPointsDict.Count;

    /// <summary>Points held under all keys; the flattening fits only while this is at most <see cref="size"/>.</summary>
    public int PointCount => pointCount;

    /// <summary>
    /// Files a copy of <paramref name="values"/> under the key; the caller may reuse its array at
    /// once. The copy goes into the array already filed under the key when it has the same
    /// length (it is the store's own), so refiling a key allocates nothing.
    /// </summary>
    public void addPointsAtAngle(int angle, Vector3[] values)
    {
        if (ScannerPointsDict.TryGetValue(angle, out var previous))
        {
            if (previous.Length == values.Length)
            {
                values.AsSpan().CopyTo(previous);
                return;
            }
            pointCount -= previous.Length;
        }
        var copy = new Vector3[values.Length];
        values.AsSpan().CopyTo(copy);
        ScannerPointsDict[angle] = copy;
        pointCount += copy.Length;
    }

    /// <summary>One channel of the sweep under a key; a missing key or channel is an error, never a default point.</summary>
    public Vector3 readPoint(int angle, int channel)
    {
        if (!ScannerPointsDict.TryGetValue(angle, out var sweep))
            throw new KeyNotFoundException($"No sweep is filed under key {angle}.");
        return sweep[channel];
    }

    /// <summary>
    /// Flattens every sweep, in the order of first storage, into the flat array and returns that
    /// same array. A store that holds more than <see cref="size"/> points fills every slot and then
    /// fails with <see cref="IndexOutOfRangeException"/>; nothing is written past the array.
    /// </summary>
    public Vector3[] returnDictAsArray()
    {
        var target = points.AsSpan();
        int n = 0;
        int keys = ScannerPointsDict.Count;
        for (int k = 0; k < keys; k++)
        {
            var sweep = ScannerPointsDict.GetAt(k).Value;
            int room = target.Length - n;
            if (sweep.Length > room)
            {
                sweep.AsSpan(0, room).CopyTo(target[n..]);
                throw new IndexOutOfRangeException(
                    $"The scan store holds {pointCount} points but its flat array has only {size} slots.");
            }
            sweep.AsSpan().CopyTo(target[n..]);
            n += sweep.Length;
        }
        return points;
    }
}
