/*
 * Checks that SensorList holds one handler on the SnapZone of its own object while enabled and
 * none while disabled, and that a snap leaves its Zones empty and its List null. A second scene
 * shows that an object without a zone runs without logging an error.
 */
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Interaction;
using Scanstage.Events;

namespace Scanstage.Tests.Events;

public class SensorListTests
{
    [Fact]
    public void ListensOnItsZoneOnlyWhileEnabledAndChangesNothing()
    {
        var runner = new HeadlessRunner();
        SnapZone zone = null!;
        SensorList sensors = null!;
        Interactable item = null!;
        runner.Load("sensors", s =>
        {
            var o = s.CreateObject("Zone");
            zone = o.AddComponent<SnapZone>();
            sensors = o.AddComponent<SensorList>();
            item = s.CreateObject("Item").AddComponent<Interactable>();
        });
        runner.Step();
        Assert.Equal(1, zone.HandlerCount);

        sensors.Enabled = false;
        Assert.Equal(0, zone.HandlerCount);
        sensors.Enabled = true;
        Assert.Equal(1, zone.HandlerCount);

        // The snap has to succeed, or the checks below would pass merely because nothing happened.
        Assert.True(zone.Snap(item));
        Assert.Empty(sensors.Zones);
        Assert.Null(sensors.List);
    }

    [Fact]
    public void ObjectWithoutAZoneIsLeftAlone()
    {
        var runner = new HeadlessRunner();
        runner.Load("sensors", s => s.CreateObject("Bare").AddComponent<SensorList>());
        runner.Step(2);
        Assert.Equal(0, runner.Loop.Log.ErrorCount);
    }
}
