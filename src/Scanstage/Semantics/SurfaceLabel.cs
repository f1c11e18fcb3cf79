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
}
