using Scanstage.Engine.Input;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;

namespace Scanstage.Cameras;

/// <summary>
/// The scene's camera bookmarks: Ctrl+Shift+1…9 saves the view in that slot, Shift+1…9 goes back
/// to it; the panel's "Save view" takes the lowest free slot, its list names the saved views
/// (choosing one goes to it), and under it the chosen view's name (typed over to rename it),
/// "Go" and "Delete". The bookmarks themselves are the
/// program's (<see cref="Scene.CameraBookmarks"/>), kept under this scene's name, so they outlive
/// the scene and are saved with the user's settings.
/// </summary>
public sealed class ViewBookmarks : Component
{
    /// <summary>The digit keys, slot 1 first.</summary>
    public static readonly Key[] SlotKeys = [Key.One, Key.Two, Key.Three, Key.Four, Key.Five, Key.Six, Key.Seven, Key.Eight, Key.Nine];

    /// <summary>The keys the bookmarks act on, as the help lists them.</summary>
    public static readonly KeyUse[] KeyUses =
    {
        new("Shift+1 … 9", "go to camera bookmark 1 … 9 of this scene", SlotKeys) { WithShift = true },
        new("Ctrl+Shift+1 … 9", "save the view as camera bookmark 1 … 9", SlotKeys) { WithCtrl = true, WithShift = true },
    };

    public const string SaveLabel = "Save view";
    public const string NoneText = "(none saved)";

    /// <summary>The scene's saved views by slot and name; choosing one goes to it.</summary>
    public Selector? list;
    /// <summary>The chosen view's name, typed over to rename it.</summary>
    public TextField? nameField;
    public Button? goButton;
    public Button? deleteButton;
    /// <summary>Says what the last save or recall did.</summary>
    public TextLabel? statusLabel;

    private readonly List<int> listed = new();
    private int chosenSlot;
    private int shownVersion = -1;

    /// <summary>The scene's bookmarks, shown in slot order.</summary>
    public CameraBookmarks Store => Scene.CameraBookmarks;

    /// <summary>The slot of the view the list has chosen, 0 when none is saved.</summary>
    public int ChosenSlot => chosenSlot;

    protected override void OnStart()
    {
        list?.onValueChanged.AddListener(i =>
        {
            if (i < 0 || i >= listed.Count) return;
            chosenSlot = listed[i];
            Recall(chosenSlot);
            ShowList();
        });
        goButton?.onClick.AddListener(() => Recall(chosenSlot));
        deleteButton?.onClick.AddListener(() => Delete(chosenSlot));
        nameField?.onValueChanged.AddListener(text => Rename(chosenSlot, text));
        ShowList();
    }

    protected override void OnFrame()
    {
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (shift)
        {
            bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
            for (int i = 0; i < SlotKeys.Length; i++)
            {
                if (!Input.GetKeyDown(SlotKeys[i])) continue;
                if (ctrl) Save(i + 1);
                else Recall(i + 1);
            }
        }
        if (Store.Version != shownVersion) ShowList();
    }

    /// <summary>Button: saves the view in the lowest free slot.</summary>
    public void UISave()
    {
        int slot = Store.FirstFreeSlot(Scene.Name);
        if (slot == 0)
        {
            Say("All nine bookmarks are taken: delete one, or save over one with Ctrl+Shift+1 … 9.");
            return;
        }
        Save(slot);
    }

    /// <summary>Saves the main camera's view in <paramref name="slot"/> (over what was there, keeping its name); false without a camera.</summary>
    public bool Save(int slot)
    {
        var camera = Scene.MainCamera;
        if (camera is null) return false;
        string name = Store.Get(Scene.Name, slot)?.Name ?? CameraBookmarks.DefaultName(slot);
        if (!Store.Set(Scene.Name, slot, CameraBookmark.Of(camera, name)))
        {
            Say($"This view cannot be kept as bookmark {slot}.");
            return false;
        }
        chosenSlot = slot;
        Say($"Saved \"{name}\" (Shift+{slot} goes back to it).");
        return true;
    }

    /// <summary>Puts the main camera in the view saved in <paramref name="slot"/>; false when there is none.</summary>
    public bool Recall(int slot)
    {
        var camera = Scene.MainCamera;
        if (camera is null) return false;
        if (Store.Get(Scene.Name, slot) is not CameraBookmark b)
        {
            Say($"No bookmark {slot} in this scene yet (Ctrl+Shift+{slot} saves one).");
            return false;
        }
        // A camera that follows the vehicle would take the view straight back.
        if (camera.GetComponent<ChaseCamera>() is { following: true } chase)
        {
            if (chase.followToggle is not null) chase.followToggle.IsOn = false;
            else chase.SetFollowing(false);
        }
        b.ApplyTo(camera);
        chosenSlot = slot;
        Say($"Back at \"{b.Name}\" (bookmark {slot}).");
        return true;
    }

    /// <summary>Deletes the bookmark in <paramref name="slot"/>.</summary>
    public void Delete(int slot)
    {
        if (Store.Get(Scene.Name, slot) is CameraBookmark b && Store.Remove(Scene.Name, slot)) Say($"Deleted \"{b.Name}\".");
    }

    /// <summary>Renames the bookmark in <paramref name="slot"/>; a blank name keeps the old one.</summary>
    public void Rename(int slot, string name)
    {
        if (!Store.Rename(Scene.Name, slot, name)) ShowList();
    }

    private void Say(string text)
    {
        if (statusLabel is not null) statusLabel.text = text;
    }

    // The list names every saved view in slot order; the name field and buttons act on the chosen one.
    private void ShowList()
    {
        shownVersion = Store.Version;
        listed.Clear();
        for (int slot = 1; slot <= CameraBookmarks.Slots; slot++)
            if (Store.Get(Scene.Name, slot) is not null) listed.Add(slot);
        if (!listed.Contains(chosenSlot)) chosenSlot = listed.Count > 0 ? listed[0] : 0;
        bool any = listed.Count > 0;
        if (list is not null)
        {
            list.options.Clear();
            foreach (int slot in listed) list.options.Add($"{slot}  {Store.Get(Scene.Name, slot)!.Value.Name}");
            if (!any) list.options.Add(NoneText);
            list.SetValueWithoutNotify(any ? listed.IndexOf(chosenSlot) : 0);
            list.interactable = any;
        }
        if (nameField is not null)
        {
            nameField.SetTextWithoutNotify(any ? Store.Get(Scene.Name, chosenSlot)!.Value.Name : "");
            nameField.interactable = any;
        }
        if (goButton is not null) goButton.interactable = any;
        if (deleteButton is not null) deleteButton.interactable = any;
    }
}
