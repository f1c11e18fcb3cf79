/*
 * Checks how InteractionEventInvoker turns the toolkit events of an Interactable or a SnapZone on
 * its own object into application events. The nested Fixture loads a headless scene with one
 * object of each kind, attaches a counter to the application events of both invokers and steps
 * once. Tests then call the item's and zone's methods directly and read the outcome from the
 * counts, the handler counts or the log. Each test builds its own Fixture, so no counts or
 * handlers carry over.
 */
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Interaction;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;
using Scanstage.Events;

namespace Scanstage.Tests.Events;

public class InteractionEventInvokerTests
{
    /// <summary>An interactable with an invoker, a snap zone with an invoker, and counts of every application event.</summary>
    private sealed class Fixture
    {
        public readonly HeadlessRunner Runner = new();
        /// <summary>
        /// These stay null only until the Load callback in the constructor assigns them.
        /// </summary>
        public Interactable Item = null!;
        public SnapZone Zone = null!;
        public InteractionEventInvoker ItemInvoker = null!;
        public InteractionEventInvoker ZoneInvoker = null!;
        public readonly Dictionary<string, int> Counts = new();

        public Fixture(bool debug = false)
        {
            Runner.Load("glue", s =>
            {
                var item = s.CreateObject("Item");
                Item = item.AddComponent<Interactable>();
                ItemInvoker = item.AddComponent<InteractionEventInvoker>();
                ItemInvoker.DoDebugStatements = debug;

                var zone = s.CreateObject("Zone");
                Zone = zone.AddComponent<SnapZone>();
                ZoneInvoker = zone.AddComponent<InteractionEventInvoker>();
                ZoneInvoker.DoDebugStatements = debug;

                // Counting starts before the first step, so an event raised during start-up would
                // show up in the totals too.
                CountAll(ItemInvoker, "item ");
                CountAll(ZoneInvoker, "zone ");
            });
            // Tests assert handler counts straight after construction, so both invokers have to be
            // registered by the end of this step.
            Runner.Step();
        }

        private void CountAll(InteractionEventInvoker invoker, string prefix)
        {
            Wire(invoker.UsedEvent, prefix + "Used");
            Wire(invoker.GrabbedEvent, prefix + "Grabbed");
            Wire(invoker.TouchedEvent, prefix + "Touched");
            Wire(invoker.DropZoneSnappedEvent, prefix + "DropZoneSnapped");
            Wire(invoker.DropZoneUnsnappedEvent, prefix + "DropZoneUnsnapped");
            Wire(invoker.ZoneSnappedTo, prefix + "ZoneSnappedTo");
            Wire(invoker.ZoneUnsnappedFrom, prefix + "ZoneUnsnappedFrom");
        }

        /// <summary>
        /// A name enters Counts on its first raise. An event that never fired is therefore a
        /// missing key, not a zero, and comparing the whole dictionary also catches events that
        /// should not have fired.
        /// </summary>
        private void Wire(PersistentEvent e, string name) =>
            e.AddListener(() => Counts[name] = Counts.GetValueOrDefault(name) + 1);

        public int Count(string name) => Counts.GetValueOrDefault(name);
        public int Total => Counts.Values.Sum();

        /// <summary>
        /// Six calls raise seven application events: the use pair gives one Used, Grab and Touch
        /// give one each, and Snap and Unsnap each reach both the item's invoker and the zone's.
        /// EndUse must follow StartUse, since an end without a start raises nothing.
        /// </summary>
        public void RaiseEveryToolkitEvent()
        {
            Item.StartUse();
            Item.EndUse();
            Item.Grab();
            Item.Touch();
            Zone.Snap(Item);
            Zone.Unsnap(Item);
        }

        public IEnumerable<string> LogLines => Runner.Loop.Log.Lines.Select(l => l.Text);
    }

    [Fact]
    public void UseStartedTwiceThenEndedTwiceRaisesUsedOnce()
    {
        var f = new Fixture();
        f.Item.StartUse();
        // A start is remembered as a state, not counted: the first end raises Used and clears it,
        // so the second end finds nothing to finish.
        f.Item.StartUse();
        f.Item.EndUse();
        f.Item.EndUse();
        Assert.Equal(1, f.Count("item Used"));
        Assert.False(f.ItemInvoker.IsPressedDown);
    }

    [Fact]
    public void UseEndedWithoutAStartRaisesNothing()
    {
        var f = new Fixture();
        f.Item.EndUse();
        Assert.Equal(0, f.Total);
    }

    [Fact]
    public void EveryToolkitEventRaisesItsApplicationEventOnce()
    {
        var f = new Fixture();
        f.RaiseEveryToolkitEvent();
        Assert.Equal(new Dictionary<string, int>
        {
            ["item Used"] = 1,
            ["item Grabbed"] = 1,
            ["item Touched"] = 1,
            ["item DropZoneSnapped"] = 1,
            ["item DropZoneUnsnapped"] = 1,
            ["zone ZoneSnappedTo"] = 1,
            ["zone ZoneUnsnappedFrom"] = 1,
        }, f.Counts);
    }

    [Fact]
    public void DisabledInvokerRaisesNothingAndReEnabledRaisesEachEventExactlyOnce()
    {
        var f = new Fixture();
        Assert.Equal(6, f.Item.HandlerCount);
        Assert.Equal(2, f.Zone.HandlerCount);

        f.ItemInvoker.Enabled = false;
        f.ZoneInvoker.Enabled = false;
        // Zero handlers show that disabling unregisters the invoker, rather than leaving it
        // attached and silent.
        Assert.Equal(0, f.Item.HandlerCount);
        Assert.Equal(0, f.Zone.HandlerCount);
        f.RaiseEveryToolkitEvent();
        Assert.Equal(0, f.Total);

        f.ItemInvoker.Enabled = true;
        f.ZoneInvoker.Enabled = true;
        f.RaiseEveryToolkitEvent();
        // Seven names with a count of one each show that enabling again registered each handler
        // once, and that nothing raised while disabled was saved up.
        Assert.Equal(7, f.Counts.Count);
        Assert.All(f.Counts.Values, n => Assert.Equal(1, n));
    }

    [Fact]
    public void ThrowingUseListenerStillClearsTheRecordedStart()
    {
        var f = new Fixture();
        // This listener runs after the fixture's counter, which was added first, so the count has
        // already reached 1 when it throws. The second EndUse must then neither throw nor count.
        f.ItemInvoker.UsedEvent.AddListener(() => throw new InvalidOperationException("listener"));
        f.Item.StartUse();
        Assert.Throws<InvalidOperationException>(() => f.Item.EndUse());
        f.Item.EndUse();
        Assert.Equal(1, f.Count("item Used"));
        Assert.False(f.ItemInvoker.IsPressedDown);
    }

    [Fact]
    public void UseStartedBeforeADisableStillCountsAfterReEnabling()
    {
        // The recorded start is state of the invoker, not of the registration.
        var f = new Fixture();
        f.Item.StartUse();
        f.ItemInvoker.Enabled = false;
        f.ItemInvoker.Enabled = true;
        f.Item.EndUse();
        Assert.Equal(1, f.Count("item Used"));
    }

    [Fact]
    public void ObjectWithNeitherToolkitComponentRegistersNothing()
    {
        var f = new Fixture();
        var bare = f.Runner.Scene!.CreateObject("Bare").AddComponent<InteractionEventInvoker>();
        int raised = 0;
        bare.UsedEvent.AddListener(() => raised++);
        bare.GrabbedEvent.AddListener(() => raised++);
        bare.ZoneSnappedTo.AddListener(() => raised++);
        f.Runner.Step();
        // Turning it off and on runs the unregister and register paths with no toolkit component
        // to find.
        bare.Enabled = false;
        bare.Enabled = true;

        f.RaiseEveryToolkitEvent();
        Assert.Equal(0, raised);
        // Still six: the bare invoker did not attach itself to another object's Interactable.
        Assert.Equal(6, f.Item.HandlerCount);
        Assert.Equal(0, f.Runner.Loop.Log.ErrorCount);
    }

    [Fact]
    public void DebugLinesFollowEachRaisedEventInOrder()
    {
        var f = new Fixture(debug: true);
        int before = f.LogLines.Count();
        f.RaiseEveryToolkitEvent();
        Assert.Equal(
            new[] { "Grabbed", "Touched", "ZoneSnappedTo", "Snapped", "ZoneUnsnappedFrom", "UnSnapped" },
            f.LogLines.Skip(before));
    }

    [Fact]
    public void NoDebugLinesUnlessAsked()
    {
        var f = new Fixture(debug: false);
        int before = f.LogLines.Count();
        f.RaiseEveryToolkitEvent();
        Assert.Equal(before, f.LogLines.Count());
    }
}
