namespace Scanstage.Engine.Rendering;

/// <summary>
/// The views the user saved, per scene (by its name), in slots 1 to <see cref="Slots"/>. It lives
/// as long as the program, across scene loads, and its owner keeps it in the user's settings.
/// </summary>
public sealed class CameraBookmarks
{
    public const int Slots = 9;

    /// <summary>Most scenes whose bookmarks are kept (a settings file names no more).</summary>
    public const int MaxScenes = 64;

    /// <summary>Longest scene name kept.</summary>
    public const int MaxSceneName = 64;

    private readonly Dictionary<string, CameraBookmark?[]> scenes = new(StringComparer.Ordinal);

    /// <summary>Raised after a bookmark was saved, renamed or deleted, so the owner can keep it.</summary>
    public event Action? Changed;

    /// <summary>Bumped at every change, loads included, so a panel can redraw its list.</summary>
    public int Version { get; private set; }

    /// <summary>The scenes with at least one bookmark.</summary>
    public IEnumerable<string> Scenes
    {
        get
        {
            foreach (var (name, slots) in scenes)
                if (Array.Exists(slots, b => b is not null)) yield return name;
        }
    }

    /// <summary>The bookmark in <paramref name="slot"/> (1 to 9) of <paramref name="scene"/>, or null.</summary>
    public CameraBookmark? Get(string scene, int slot) =>
        slot is >= 1 and <= Slots && scenes.TryGetValue(scene, out var slots) ? slots[slot - 1] : null;

    /// <summary>The lowest empty slot of <paramref name="scene"/>, or 0 when all nine are taken.</summary>
    public int FirstFreeSlot(string scene)
    {
        for (int slot = 1; slot <= Slots; slot++)
            if (Get(scene, slot) is null) return slot;
        return 0;
    }

    /// <summary>Saves <paramref name="bookmark"/> in a slot, over what was there; false for a slot, scene or view that cannot be kept.</summary>
    public bool Set(string scene, int slot, CameraBookmark bookmark)
    {
        if (!Put(scene, slot, bookmark)) return false;
        Changed?.Invoke();
        return true;
    }

    /// <summary>As <see cref="Set"/>, without raising <see cref="Changed"/>: for filling the store from the settings file.</summary>
    public bool Load(string scene, int slot, CameraBookmark bookmark) => Put(scene, slot, bookmark);

    /// <summary>Gives a bookmark a new name; false when the slot is empty.</summary>
    public bool Rename(string scene, int slot, string name)
    {
        if (Get(scene, slot) is not CameraBookmark b) return false;
        string clean = CameraBookmark.CleanName(name);
        if (clean.Length == 0 || clean == b.Name) return false;
        scenes[scene][slot - 1] = b with { Name = clean };
        Version++;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Deletes the bookmark in a slot; false when it was empty.</summary>
    public bool Remove(string scene, int slot)
    {
        if (Get(scene, slot) is null) return false;
        scenes[scene][slot - 1] = null;
        Version++;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Forgets every bookmark, without raising <see cref="Changed"/>.</summary>
    public void Clear()
    {
        scenes.Clear();
        Version++;
    }

    private bool Put(string scene, int slot, CameraBookmark bookmark)
    {
        if (string.IsNullOrEmpty(scene) || scene.Length > MaxSceneName || slot is < 1 or > Slots || !bookmark.IsUsable) return false;
        if (!scenes.TryGetValue(scene, out var slots))
        {
            if (scenes.Count >= MaxScenes) return false;
            slots = new CameraBookmark?[Slots];
            scenes[scene] = slots;
        }
        string name = CameraBookmark.CleanName(bookmark.Name);
        slots[slot - 1] = bookmark with { Name = name.Length > 0 ? name : DefaultName(slot) };
        Version++;
        return true;
    }

    /// <summary>What a bookmark is called until the user names it.</summary>
    public static string DefaultName(int slot) => "View " + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
