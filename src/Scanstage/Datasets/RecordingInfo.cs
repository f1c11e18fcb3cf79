namespace Scanstage.Datasets;

/// <summary>What a recording's manifest says about the run that made it, as the host knows it.</summary>
/// <param name="ProgramVersion">The program's version.</param>
/// <param name="CommandLine">The arguments as given.</param>
/// <param name="Seed">The run's seed, or null when none was given.</param>
/// <param name="Scenario">The scenario as JSON text, or null when the run has none beyond its seed.</param>
public sealed record RecordingInfo(string ProgramVersion, IReadOnlyList<string> CommandLine, int? Seed, string? Scenario = null);
