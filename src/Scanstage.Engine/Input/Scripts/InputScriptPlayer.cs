namespace Scanstage.Engine.Input.Scripts;

/// <summary>
/// Replays an input script into a host's <see cref="InputFrame"/>, one frame at a time, on top of
/// whatever the real devices report that frame.
/// </summary>
public sealed class InputScriptPlayer
{
    private readonly IReadOnlyList<InputScriptEvent> events;
    private readonly List<(long Frame, PointerButton Button)> pendingReleases = new();
    private int next;

    public InputScriptPlayer(InputScript script) => events = script.Events;

    /// <summary>Script lines replayed so far.</summary>
    public int Replayed { get; private set; }

    /// <summary>True once every line has been replayed and no click is still held.</summary>
    public bool Finished => next >= events.Count && pendingReleases.Count == 0;

    /// <summary>Applies the events due at <paramref name="frame"/>; call after the frame's <see cref="InputFrame.Begin()"/>.</summary>
    public void Apply(long frame, InputFrame input)
    {
        for (int i = pendingReleases.Count - 1; i >= 0; i--)
        {
            if (pendingReleases[i].Frame > frame) continue;
            input.Button(pendingReleases[i].Button, false);
            pendingReleases.RemoveAt(i);
        }
        while (next < events.Count && events[next].Frame <= frame)
        {
            var e = events[next++];
            Replayed++;
            switch (e.Verb)
            {
                case InputScriptVerb.Move: input.MovePointer(e.Position); break;
                case InputScriptVerb.Press: input.Button(e.Button, true); break;
                case InputScriptVerb.Release: input.Button(e.Button, false); break;
                case InputScriptVerb.Click:
                    input.MovePointer(e.Position);
                    input.Button(e.Button, true);
                    pendingReleases.Add((frame + 1, e.Button));
                    break;
                case InputScriptVerb.Key:
                    input.KeyEvent(e.Key, true);
                    input.KeyEvent(e.Key, false);
                    break;
                case InputScriptVerb.Down: input.KeyEvent(e.Key, true); break;
                case InputScriptVerb.Up: input.KeyEvent(e.Key, false); break;
                case InputScriptVerb.Wheel: input.AddWheel(e.Amount); break;
                case InputScriptVerb.Text: input.AddText(e.Text); break;
            }
        }
    }
}
