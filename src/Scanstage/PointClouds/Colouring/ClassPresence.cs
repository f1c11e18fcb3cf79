using Scanstage.Semantics;

namespace Scanstage.PointClouds.Colouring;

/// <summary>
/// How many drawn points a cloud holds of each semantic class, kept as points come and go, so the
/// "Class" legend lists the classes present without scanning the cloud. Ids outside the class
/// table count as unlabelled. Counting allocates nothing.
/// </summary>
public sealed class ClassPresence
{
    private static readonly int[] indexOfId = MakeIndex();
    private readonly int[] counts = new int[SemanticClasses.All.Count];
    private int version;

    /// <summary>Bumped whenever a class appears or disappears.</summary>
    public int Version => version;

    /// <summary>Points of class <paramref name="id"/> now drawn.</summary>
    public int Count(ushort id) => counts[IndexOf(id)];

    public void Add(ushort id)
    {
        if (counts[IndexOf(id)]++ == 0) version++;
    }

    public void Remove(ushort id)
    {
        int i = IndexOf(id);
        if (counts[i] == 0) return;
        if (--counts[i] == 0) version++;
    }

    public void Clear()
    {
        Array.Clear(counts);
        version++;
    }

    /// <summary>Whether any point of table entry <paramref name="index"/> (of <see cref="SemanticClasses.All"/>) is drawn.</summary>
    public bool IsPresent(int index) => counts[index] > 0;

    /// <summary>The colour of class <paramref name="id"/> packed as 0xRRGGBB, exact in a float (the shader unpacks it).</summary>
    public static float PackedColour(ushort id)
    {
        var c = SemanticClasses.Get(id).Colour;
        uint r = (uint)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), g = (uint)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f), b = (uint)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f);
        return (r << 16) | (g << 8) | b;
    }

    /// <summary>The class colour of <paramref name="id"/> (a table look-up, no hashing: it runs per point).</summary>
    public static Scanstage.Engine.Mathematics.Color Colour(ushort id) => SemanticClasses.All[IndexOf(id)].Colour;

    /// <summary>The index in <see cref="SemanticClasses.All"/> of class <paramref name="id"/>.</summary>
    public static int IndexOf(ushort id) => id < indexOfId.Length ? indexOfId[id] : indexOfId[SemanticClasses.UnlabelledId];

    private static int[] MakeIndex()
    {
        var all = SemanticClasses.All;
        int max = 0;
        foreach (var c in all) max = Math.Max(max, c.Id);
        var index = new int[max + 1];
        int unlabelled = 0;
        for (int i = 0; i < all.Count; i++) if (all[i].Id == SemanticClasses.UnlabelledId) unlabelled = i;
        Array.Fill(index, unlabelled);
        for (int i = 0; i < all.Count; i++) index[all[i].Id] = i;
        return index;
    }
}
