namespace Scanstage.Desktop.Tests.Ui;

/// <summary>ImGui's current context is one per process: tests that drive it take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ImGuiTurns
{
    public const string Name = "ImGui";
}
