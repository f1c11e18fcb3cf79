namespace Scanstage.Scenes.Tests.Common;

/// <summary>
/// Tests that read the whole process's managed heap run on their own: beside the other classes'
/// tests they would count those tests' live objects as their own growth.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeapGroup
{
    public const string Name = "Heap";
}
