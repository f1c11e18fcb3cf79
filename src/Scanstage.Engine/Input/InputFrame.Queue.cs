using System.Numerics;

namespace Scanstage.Engine.Input;

public sealed partial class InputFrame
{
    /// <summary>Events held back past this many are dropped and counted: a stalled program must not grow without end.</summary>
    public const int MaxQueued = 4096;

    private Pending[] queue = new Pending[64];
    private int head, count;
    private bool holding;
    private long frameNumber;

    /// <summary>Events the sources reported, every kind.</summary>
    public long EventsSeen { get; private set; }

    /// <summary>Events dropped because too many were waiting.</summary>
    public long EventsDropped { get; private set; }

    /// <summary>The most frames any event waited before a frame took it.</summary>
    public int MaxFramesHeld { get; private set; }

    /// <summary>Events still waiting for a frame.</summary>
    public int Queued => count;

    /// <summary>
    /// What the user did that no frame acted on: events dropped, and presses, wheel turns and
    /// typing still waiting (a release or move left over when the program ends changes nothing).
    /// </summary>
    public long LostInputs
    {
        get
        {
            long lost = EventsDropped;
            for (int i = 0; i < count; i++)
            {
                ref readonly var e = ref queue[(head + i) % queue.Length];
                if (e.Kind is Kind.Wheel or Kind.Char or Kind.Repeat || (e.Kind is Kind.Button or Kind.Key && e.Down)) lost++;
            }
            return lost;
        }
    }

    private void Offer(in Pending e)
    {
        EventsSeen++;
        var stamped = e with { Frame = frameNumber, Time = double.IsNaN(e.Time) ? now : e.Time };
        if (!holding && TryApply(stamped)) return;
        holding = true;
        Enqueue(stamped);
    }

    private void TakeQueued()
    {
        while (count > 0)
        {
            ref readonly var e = ref queue[head];
            if (!TryApply(e)) break;
            MaxFramesHeld = (int)Math.Max(MaxFramesHeld, frameNumber - e.Frame);
            head = (head + 1) % queue.Length;
            count--;
        }
        if (count == 0) head = 0;
        holding = count > 0;
    }

    private void Enqueue(in Pending e)
    {
        if (count > 0 && e.Kind == Kind.Move)
        {
            // Moves between two other events only need where they ended.
            ref var last = ref queue[(head + count - 1) % queue.Length];
            if (last.Kind == Kind.Move)
            {
                last = last with { Value = e.Value };
                return;
            }
        }
        if (count == queue.Length)
        {
            if (count >= MaxQueued)
            {
                EventsDropped++;
                return;
            }
            var grown = new Pending[queue.Length * 2];
            for (int i = 0; i < count; i++) grown[i] = queue[(head + i) % queue.Length];
            queue = grown;
            head = 0;
        }
        queue[(head + count) % queue.Length] = e;
        count++;
    }

    private enum Kind : byte { Move, Button, Key, Repeat, Wheel, Char }

    private readonly record struct Pending(Kind Kind, int Code, bool Down, Vector2 Value, long Frame = 0, double Time = double.NaN);
}
