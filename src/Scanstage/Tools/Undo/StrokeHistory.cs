using Scanstage.Engine.Scenes;
using Scanstage.Wire;

namespace Scanstage.Tools.Undo;

/// <summary>
/// Puts the free-hand strokes into the scene's undo history and clears them. A stroke is recorded
/// once it is finished (the drawing has moved on from it); undone, it waits under a hidden holder,
/// out of the drawing's own count, until it is redone or a new step drops it for good.
/// </summary>
public sealed class StrokeHistory : Component
{
    public const string HolderName = "Undone Strokes";

    public WireFreeLineDrawing? drawing;
    /// <summary>The panel's "Clear strokes" button, shown only while drawing is on or strokes are left, and the panel it stands on.</summary>
    public Engine.Widgets.Button? clearButton;
    public Engine.Widgets.Panel? background;
    /// <summary>The panel's height without the button and with it.</summary>
    public float shortHeight, tallHeight;

    private readonly HashSet<SceneObject> known = new();
    private readonly List<SceneObject> found = new();
    private UndoHistory? history;
    private SceneObject? holder;

    /// <summary>Strokes under the drawing now (the template and any stroke being drawn left out).</summary>
    public int StrokeCount
    {
        get
        {
            Collect(includeCurrent: true);
            return found.Count;
        }
    }

    protected override void OnStart() => history = UndoHistory.Ensure(Scene);

    protected override void OnFrame()
    {
        if (drawing is null || drawing.IsDestroyed || history is null) return;
        var kids = drawing.Transform.Children;
        int strokes = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            var o = kids[i].SceneObject;
            if (!IsStroke(o)) continue;
            strokes++;
            if (known.Contains(o)) continue;
            // Still being drawn: recorded once the drawing lets go of it.
            if (drawing.CurrentLine is { } current && current.SceneObject == o) continue;
            RecordStroke(o);
        }
        ShowClear(drawing.EnableDrawing || strokes > 0);
    }

    // The button takes a row of the panel only when there is something it could clear.
    private void ShowClear(bool show)
    {
        if (clearButton is null || clearButton.IsDestroyed || clearButton.SceneObject.ActiveSelf == show) return;
        clearButton.SceneObject.SetActive(show);
        if (background is not null && tallHeight > 0f)
            background.size = new System.Numerics.Vector2(background.size.X, show ? tallHeight : shortHeight);
    }

    // Apart from the frame's loop: a lambda's captured variable costs its scope an allocation
    // on every pass, recorded or not.
    private void RecordStroke(SceneObject o)
    {
        known.Add(o);
        history!.Record("stroke", () => Hide(o), () => Show(o), () => Drop(o));
    }

    /// <summary>Takes every stroke away, as one step the history can undo.</summary>
    public void Clear()
    {
        if (drawing is null || history is null) return;
        Collect(includeCurrent: true);
        if (found.Count == 0) return;
        var strokes = found.ToArray();
        foreach (var o in strokes)
        {
            known.Add(o);
            Hide(o);
        }
        history.Record("clear strokes", () => { foreach (var o in strokes) Show(o); }, () => { foreach (var o in strokes) Hide(o); },
            () => { foreach (var o in strokes) Drop(o); });
    }

    private void Collect(bool includeCurrent)
    {
        found.Clear();
        if (drawing is null) return;
        var kids = drawing.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var o = kids[i].SceneObject;
            if (!IsStroke(o)) continue;
            if (!includeCurrent && drawing.CurrentLine?.SceneObject == o) continue;
            found.Add(o);
        }
    }

    private bool IsStroke(SceneObject o) =>
        drawing is not null && o != drawing.wireLineProto && !o.IsDestroyed && o.GetComponent<WireLine>() is not null;

    private void Hide(SceneObject o)
    {
        if (o.IsDestroyed) return;
        holder ??= MakeHolder();
        o.Transform.SetParent(holder.Transform, true);
    }

    private void Show(SceneObject o)
    {
        if (o.IsDestroyed || drawing is null || drawing.IsDestroyed) return;
        o.Transform.SetParent(drawing.Transform, true);
    }

    private void Drop(SceneObject o)
    {
        known.Remove(o);
        if (!o.IsDestroyed && o.Transform.Parent == holder?.Transform) Scene.Destroy(o);
    }

    private SceneObject MakeHolder()
    {
        var h = Scene.CreateObject(HolderName);
        h.SetActive(false);
        return h;
    }
}
