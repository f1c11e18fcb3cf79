using Scanstage.Engine.Scenes;

namespace Scanstage.Semantics;

/// <summary>
/// What an object is, for the ground truth of every point that hits it or any of its children
/// without a label of their own: a class id of <see cref="SemanticClasses"/> and an instance
/// number (each car, person or sign its own; static surroundings 0). Set by the scene that builds
/// the object, never guessed from names.
/// </summary>
public sealed class SurfaceLabel : Component
{
    /// <summary>Class id from <see cref="SemanticClasses"/>.</summary>
    public ushort semanticClass;

    /// <summary>Instance number; 0 for stuff that is not a countable thing.</summary>
    public ushort instance;

    /// <summary>Labels <paramref name="target"/> (adding the component if it has none).</summary>
    public static SurfaceLabel Set(SceneObject target, ushort semanticClass, ushort instance = 0)
    {
        ArgumentNullException.ThrowIfNull(target);
        var label = target.GetComponent<SurfaceLabel>() ?? target.AddComponent<SurfaceLabel>();
        label.semanticClass = semanticClass;
        label.instance = instance;
        return label;
    }

    /// <summary>
    /// Labels <paramref name="target"/> as a countable thing of <paramref name="semanticClass"/>,
    /// numbered one past the highest instance its scene holds, so every car, person and sign is its own.
    /// </summary>
    public static SurfaceLabel SetThing(SceneObject target, ushort semanticClass)
    {
        ArgumentNullException.ThrowIfNull(target);
        int highest = 0;
        foreach (var other in target.Scene.FindComponents<SurfaceLabel>())
            if (!other.IsDestroyed) highest = Math.Max(highest, other.instance);
        return Set(target, semanticClass, (ushort)Math.Min(highest + 1, ushort.MaxValue));
    }
}
