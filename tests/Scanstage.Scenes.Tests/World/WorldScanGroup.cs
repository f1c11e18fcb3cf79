namespace Scanstage.Scenes.Tests.World;

/// <summary>
/// The world scans cast whole revolutions through file-built worlds; they run on their own, so
/// the memory figures of the other scene tests never see their garbage.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WorldScanGroup
{
    public const string Name = "World scans";
}
