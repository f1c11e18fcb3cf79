/*
 * Runs the Street scene headless with scenario files and checks the world that comes out through
 * its dump and the hash of a sensor's last revolution. A dump is itself a scenario, so the main
 * test feeds one back in and expects the same bytes and the same hash. The other tests give input
 * that must be refused with exit code 2 and a message that says why.
 */
using System.Text.Json;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>The Street's world from the command line: a scenario file over the seed, its dump, and bad fields. Headless, no display needed.</summary>
public sealed class ScenarioProgramTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-scenario-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string PathOf(string name) => Path.Combine(dir, name);

    /// <summary>
    /// Takes the first sensor of the report, so equal hashes speak for that one alone; a report
    /// without sensors throws.
    /// </summary>
    private static string Hash(string stats)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        return doc.RootElement.GetProperty("sensors").EnumerateObject().First().Value.GetProperty("lastRevolutionHash").GetString()!;
    }

    [Fact]
    public void ADumpedScenarioBuildsTheSameWorldAgainAndTheFileFixesWhatItNames()
    {
        // Traffic and pedestrians go in as plain numbers and come out of the dump as lists: 25
        // becomes an array of 25 entries.
        File.WriteAllText(PathOf("town.json"), """{"blocks": [3, 2], "traffic": 25, "pedestrians": 40, "vehicleSpeed": 12}""");
        var first = AppProcess.Run("--headless", "--scene", "Street", "--seed", "6", "--frames", "20", "--scenario", PathOf("town.json"),
            "--scenario-dump", PathOf("used.json"), "--stats", PathOf("a.json"));
        Assert.True(first.ExitCode == 0, first.StdErr);
        using (var used = JsonDocument.Parse(File.ReadAllText(PathOf("used.json"))))
        {
            var root = used.RootElement;
            // Raw text keeps the file's own spacing, so blanks and newlines are taken out before
            // comparing.
            Assert.Equal("[3,2]", root.GetProperty("blocks").GetRawText().Replace(" ", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal));
            Assert.Equal(25, root.GetProperty("traffic").GetArrayLength());
            Assert.Equal(40, root.GetProperty("pedestrians").GetArrayLength());
            Assert.Equal(12, root.GetProperty("vehicleSpeed").GetDouble());
        }

        var again = AppProcess.Run("--headless", "--scene", "Street", "--seed", "6", "--frames", "20", "--scenario", PathOf("used.json"),
            "--scenario-dump", PathOf("again.json"), "--stats", PathOf("b.json"));
        Assert.True(again.ExitCode == 0, again.StdErr);
        // The dump must reproduce itself byte for byte, while the hashes compare what was sensed
        // in the two worlds.
        Assert.Equal(File.ReadAllBytes(PathOf("used.json")), File.ReadAllBytes(PathOf("again.json")));
        Assert.Equal(Hash(PathOf("a.json")), Hash(PathOf("b.json")));

        // Another seed is another town.
        var other = AppProcess.Run("--headless", "--scene", "Street", "--seed", "7", "--frames", "1", "--scenario-dump", PathOf("seven.json"));
        Assert.True(other.ExitCode == 0, other.StdErr);
        Assert.NotEqual(File.ReadAllText(PathOf("used.json")), File.ReadAllText(PathOf("seven.json")));
    }

    /// <summary>
    /// The expected words include the quotes and the full path, so an error inside a list has to
    /// name its index, as in pedestrians[0].speed.
    /// </summary>
    [Theory]
    [InlineData("""{"traffic": 5, "vehicleSped": 3}""", "'vehicleSped'")]
    [InlineData("""{"pedestrians": [{"from": [0, 0], "to": [1, 0], "speed": "slow"}]}""", "'pedestrians[0].speed'")]
    [InlineData("""{"blocks": [9, 1]}""", "'blocks[0]'")]
    [InlineData("not json", "not JSON")]
    public void ABadFieldExitsWithTwoAndOneLineNamingIt(string json, string named)
    {
        File.WriteAllText(PathOf("bad.json"), json);
        var r = AppProcess.Run("--headless", "--scene", "Street", "--scenario", PathOf("bad.json"), "--scenario-dump", PathOf("never.json"));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(named, r.StdErr);
        // Trimmed first, since a closing newline would split off an empty second entry.
        Assert.Single(r.StdErr.Trim().Split('\n'));
        Assert.False(File.Exists(PathOf("never.json")));
    }

    [Fact]
    public void AScenarioForAnotherSceneOrFromADeviceIsRefused()
    {
        File.WriteAllText(PathOf("town.json"), """{"traffic": 4}""");
        var gimbal = AppProcess.Run("--headless", "--scenario", PathOf("town.json"));
        Assert.Equal(2, gimbal.ExitCode);
        Assert.Contains("Street", gimbal.StdErr);
        // /dev/zero has no end, so it must be refused before an attempt to read it whole.
        var device = AppProcess.Run("--headless", "--scene", "Street", "--scenario", "/dev/zero");
        Assert.Equal(2, device.ExitCode);
        Assert.Contains("not a regular file", device.StdErr);
    }
}
