using Scanstage.Engine.Interaction;
using Scanstage.Engine.Scenes;

namespace Scanstage.Events;

/// <summary>
/// Listens on its object's snap zone for objects snapping in. The zone list and the invoker
/// reference are declared for sensor bookkeeping that has not been needed yet.
/// </summary>
public sealed class SensorList : Component
{
    public InteractionEventInvoker? List;

    private readonly List<SnapZone> ZoneList = new();
    private SnapZone? Zone;

    public IReadOnlyList<SnapZone> Zones => ZoneList;

    protected override void OnEnable()
    {
        Zone = GetComponent<SnapZone>();
        if (Zone is not null) Zone.ObjectSnapped += Check;
    }

    // Taken off again so a disable and re-enable does not stack a second registration.
    protected override void OnDisable()
    {
        if (Zone is not null) Zone.ObjectSnapped -= Check;
    }

    public void Check(object? sender, SnapZoneEventArgs e)
    {
    }
}
