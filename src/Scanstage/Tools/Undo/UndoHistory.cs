using Scanstage.Engine.Input;
using Scanstage.Engine.Scenes;

namespace Scanstage.Tools.Undo;

/// <summary>
/// The scene's undo and redo: the tools record each thing the user does (a measure, a stroke, a
/// clip change) as a pair of undo and redo actions, and Ctrl+Z takes the newest back while
/// Ctrl+Shift+Z (or Ctrl+Y) does it again. A new step drops what was undone; a step dropped that
/// way, or pushed out past <see cref="MaxSteps"/>, is told so it can let go of what it kept.
/// </summary>
public sealed class UndoHistory : Component
{
    public const string ObjectName = "Undo History";
    public const int MaxSteps = 200;

    private readonly List<Step> done = new();
    private readonly List<Step> undone = new();

    private sealed record Step(string What, Action Undo, Action Redo, Action? DropUndone);

    /// <summary>Raised after a step is recorded, undone or redone.</summary>
    public event Action? Changed;

    public int UndoCount => done.Count;
    public int RedoCount => undone.Count;

    /// <summary>True while an undo or redo runs: recorders leave what it changes unrecorded.</summary>
    public bool Replaying { get; private set; }

    /// <summary>What the latest undo or redo said ("Undone: measure"), or "".</summary>
    public string Status { get; private set; } = "";

    /// <summary>The scene's history, made once.</summary>
    public static UndoHistory Ensure(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var existing = scene.FindComponent<UndoHistory>();
        if (existing is not null) return existing;
        var o = scene.CreateObject(ObjectName);
        o.Layer = SceneObject.IgnoreRaycastLayer;
        return o.AddComponent<UndoHistory>();
    }

    /// <summary>
    /// Records a step just done. <paramref name="dropUndone"/> runs if the step is later undone and
    /// then dropped by a new step (what only the redo needed can go). Ignored while replaying.
    /// </summary>
    public void Record(string what, Action undo, Action redo, Action? dropUndone = null)
    {
        ArgumentNullException.ThrowIfNull(undo);
        ArgumentNullException.ThrowIfNull(redo);
        if (Replaying) return;
        foreach (var step in undone) Guard(step.DropUndone);
        undone.Clear();
        done.Add(new Step(what, undo, redo, dropUndone));
        if (done.Count > MaxSteps) done.RemoveAt(0);
        Changed?.Invoke();
    }

    /// <summary>Takes the newest step back; false when there is none.</summary>
    public bool Undo()
    {
        if (done.Count == 0)
        {
            Status = "Nothing to undo";
            Changed?.Invoke();
            return false;
        }
        var step = done[^1];
        done.RemoveAt(done.Count - 1);
        Replay(step.Undo);
        undone.Add(step);
        Status = "Undone: " + step.What;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Does the newest undone step again; false when there is none.</summary>
    public bool Redo()
    {
        if (undone.Count == 0)
        {
            Status = "Nothing to redo";
            Changed?.Invoke();
            return false;
        }
        var step = undone[^1];
        undone.RemoveAt(undone.Count - 1);
        Replay(step.Redo);
        done.Add(step);
        Status = "Redone: " + step.What;
        Changed?.Invoke();
        return true;
    }

    protected override void OnFrame()
    {
        var input = Input;
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (!ctrl) return;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Z))
        {
            if (shift) Redo();
            else Undo();
        }
        else if (input.GetKeyDown(Key.Y)) Redo();
    }

    private void Replay(Action action)
    {
        Replaying = true;
        try
        {
            Scene.Guard(this, action, "undo");
        }
        finally
        {
            Replaying = false;
        }
    }

    private void Guard(Action? action)
    {
        if (action is not null) Scene.Guard(this, action, "undo history");
    }
}
