/*
 * Checks how save files get their names: a stem from scene and clock, then a numbered path when
 * that name is taken in a temporary folder.
 */
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Files;

namespace Scanstage.Engine.Tests.Files;

public sealed class FileNamesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-names-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("Street", "scanstage-street-20261224T071530Z")]
    [InlineData("../My Scene!", "scanstage-my-scene-20261224T071530Z")]
    [InlineData(null, "scanstage-none-20261224T071530Z")]
    public void ASavedFileIsNamedBySceneSlugAndUtcStamp(string? scene, string expected)
    {
        // A fixed UTC source makes the stamp predictable, down to the second.
        var clock = new WallClock { Source = () => new DateTime(2026, 12, 24, 7, 15, 30, DateTimeKind.Utc) };
        Assert.Equal(expected, FileNames.Stem(scene, clock));
    }

    [Fact]
    public void ASecondSaveWithinTheSameSecondKeepsTheFirst()
    {
        string first = FileNames.Free(dir, "scanstage-x", ".png");
        Assert.Equal(Path.Combine(dir, "scanstage-x.png"), first);
        // The name must exist on disk before the next call, since it is the existing files that
        // push the number to -2 and then -3.
        File.WriteAllText(first, "");
        string second = FileNames.Free(dir, "scanstage-x", ".png");
        Assert.Equal(Path.Combine(dir, "scanstage-x-2.png"), second);
        File.WriteAllText(second, "");
        Assert.Equal(Path.Combine(dir, "scanstage-x-3.png"), FileNames.Free(dir, "scanstage-x", ".png"));
    }
}
