using System.Numerics;
using Scanstage.Engine.Scenes;
using Scanstage.Tools.Undo;

namespace Scanstage.PointClouds.Display;

/// <summary>
/// Puts the clipping panel's changes into the scene's undo history: the mode, the invert, the
/// plane's axis, the attachment and where the box and the plane stand. A change is recorded when
/// it is complete (a drag when its grip is let go), as one step; an attached box riding with its
/// sensor keeps its place in the sensor's frame and so records nothing by driving.
/// </summary>
public sealed class ClipHistory : Component
{
    public ClipControls? controls;
    public ClipHandles? handles;

    private UndoHistory? history;
    private Snapshot committed;
    private bool haveCommitted;

    private readonly record struct Snapshot(int Mode, bool Invert, int PlaneAxis, bool Attached,
        Vector3 BoxPosition, Quaternion BoxRotation, Vector3 BoxSize, Vector3 PlanePosition);

    protected override void OnStart() => history = UndoHistory.Ensure(Scene);

    protected override void OnFrame()
    {
        var c = controls;
        if (c is null || c.IsDestroyed || history is null || c.Mode < 0) return;
        if (handles is { Busy: true }) return;
        var now = Capture(c);
        if (!haveCommitted)
        {
            committed = now;
            haveCommitted = true;
            return;
        }
        if (now == committed || history.Replaying) return;
        Commit(history, committed, now);
    }

    // Apart from the frame: the lambdas' captures would otherwise cost every frame an allocation.
    private void Commit(UndoHistory h, Snapshot before, Snapshot now)
    {
        committed = now;
        h.Record("clip change", () => Apply(before), () => Apply(now));
    }

    private static Snapshot Capture(ClipControls c)
    {
        var box = c.boxHandle?.Transform;
        var plane = c.planeHandle?.Transform;
        return new Snapshot(c.Mode, c.Inverted, c.PlaneAxis, c.Attached,
            box?.LocalPosition ?? default, box?.LocalRotation ?? Quaternion.Identity, box?.LocalScale ?? default,
            plane?.Position ?? default);
    }

    private void Apply(Snapshot s)
    {
        var c = controls;
        if (c is null || c.IsDestroyed) return;
        if (c.Attached != s.Attached) c.UISetAttached(s.Attached);
        if (c.Inverted != s.Invert) c.UIToggleInvert(s.Invert);
        if (c.PlaneAxis != s.PlaneAxis) c.UIChangePlaneAxis(s.PlaneAxis);
        if (c.Mode != s.Mode) c.UIChangeMode(s.Mode);
        if (c.boxHandle is { } box)
        {
            box.Transform.LocalPosition = s.BoxPosition;
            box.Transform.LocalRotation = s.BoxRotation;
            box.Transform.LocalScale = s.BoxSize;
        }
        if (c.planeHandle is { } plane) plane.Transform.Position = s.PlanePosition;
        committed = s;
        c.HandleMoved();
    }
}
