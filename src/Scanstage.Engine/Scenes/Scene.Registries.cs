using Scanstage.Engine.Rendering;

namespace Scanstage.Engine.Scenes;

/// <summary>
/// Typed lists of the components the per-frame paths look for (cameras, lights, mesh
/// renderers), kept in step as components are added and dropped, so nothing walks every
/// component of the scene each frame to find them.
/// </summary>
public sealed partial class Scene
{
    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    private readonly List<MeshRenderer> meshRenderers = new();

    /// <summary>Every camera not yet dropped, in the order added (destroyed ones until the frame ends).</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Every light not yet dropped, in the order added.</summary>
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>Every mesh renderer not yet dropped, in the order added.</summary>
    public IReadOnlyList<MeshRenderer> MeshRenderers => meshRenderers;

    /// <summary>
    /// The camera the scene is seen through: the first enabled one marked main, else the first
    /// enabled. Read from the camera list (one entry in most scenes), so it is cheap per frame
    /// and always follows <see cref="Camera.isMain"/> and enabling.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < cameras.Count; i++)
            {
                var cam = cameras[i];
                if (!cam.IsActiveAndEnabled) continue;
                if (cam.IsMain) return cam;
                first ??= cam;
            }
            return first;
        }
    }

    /// <summary>The first live light on an active object (enabled or not: a disabled one still gives the ambient), or null.</summary>
    public Light? MainLight
    {
        get
        {
            for (int i = 0; i < lights.Count; i++)
            {
                var l = lights[i];
                if (!l.IsDestroyed && l.SceneObject.ActiveInHierarchy) return l;
            }
            return null;
        }
    }

    private void AddToRegistries(Component c)
    {
        switch (c)
        {
            case Camera cam: cameras.Add(cam); break;
            case Light light: lights.Add(light); break;
            case MeshRenderer r: meshRenderers.Add(r); break;
        }
    }

    private void DropDestroyedFromRegistries()
    {
        cameras.RemoveAll(static c => c.IsDestroyed);
        lights.RemoveAll(static c => c.IsDestroyed);
        meshRenderers.RemoveAll(static c => c.IsDestroyed);
    }

    private void ClearRegistries()
    {
        cameras.Clear();
        lights.Clear();
        meshRenderers.Clear();
    }
}
