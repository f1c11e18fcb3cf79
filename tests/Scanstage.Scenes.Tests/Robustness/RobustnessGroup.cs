namespace Scanstage.Scenes.Tests.Robustness;

/// <summary>
/// The robustness tests build hundreds of scenes; they run on their own, after the others, so
/// the memory figures of the behaviour tests never see their garbage.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RobustnessGroup
{
    public const string Name = "Robustness";
}
