using Scanstage.Desktop.Hosting;
using Scanstage.Engine.Runtime;
using Scanstage.PointClouds;
using Scanstage.Scenes;
using Scanstage.Scenes.Street.Plan;

namespace Scanstage.Desktop.Cli;

/// <summary>
/// The Street's world for this run, settled before any window opens: <c>--scenario</c>'s fields
/// over the seed's (seed 1 without <c>--seed</c>), written to <c>--scenario-dump</c> when asked.
/// </summary>
internal static class ScenarioOption
{
    /// <summary>The scenario, or null with one line saying why and the exit code to leave with.</summary>
    public static StreetScenario? Resolve(Options options, string startScene, out string? error, out int exitCode)
    {
        error = null;
        exitCode = 0;
        bool asked = options.Scenario is not null || options.ScenarioDump is not null;
        if (asked && (options.Probe || !string.Equals(startScene, SceneRegistry.Street, StringComparison.Ordinal)))
        {
            error = $"--scenario: the scene '{startScene}' is not built from a scenario; {SceneRegistry.Street} is (add --scene {SceneRegistry.Street}).";
            exitCode = ExitCodes.Usage;
            return null;
        }
        StreetScenario scenario;
        string source = options.Scenario is string path ? $"--scenario {QuotedText.Of(path)}" : "--seed";
        try
        {
            var request = options.Scenario is string file ? ScenarioFile.Load(file) : null;
            scenario = ScenarioGenerator.Generate(options.Seed ?? StreetScenario.ClassicSeed, request);
        }
        catch (ScenarioException e)
        {
            error = $"{source}: {e.Message}";
            exitCode = ExitCodes.Usage;
            return null;
        }
        if (options.ScenarioDump is string dump)
        {
            try
            {
                ScenarioFile.Write(scenario, dump);
            }
            catch (PointCloudWriteException e)
            {
                error = "--scenario-dump: " + e.Message;
                exitCode = ExitCodes.Failure;
                return null;
            }
        }
        return scenario;
    }
}
