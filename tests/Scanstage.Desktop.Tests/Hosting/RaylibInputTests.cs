/*
 * Checks the mapping between engine keys and Raylib keys in both directions, and which file names
 * count as the library's own captures.
 */
using Raylib_cs;
using Scanstage.Desktop.Hosting;
using Scanstage.Engine.Input;

namespace Scanstage.Desktop.Tests.Hosting;

public class RaylibInputTests
{
    [Fact]
    public void EveryEngineKeyHasItsRaylibKeyAndBack()
    {
        // Walking the enum makes a new Key without a mapping fail here. The way back also catches
        // two engine keys sharing one Raylib key, since only one of them could return.
        foreach (var key in Enum.GetValues<Key>())
        {
            var rl = RaylibInput.ToRaylib(key);
            Assert.NotEqual(KeyboardKey.Null, rl);
            Assert.Equal(key, RaylibInput.FromRaylib(rl));
        }
        Assert.Null(RaylibInput.FromRaylib(KeyboardKey.KpAdd));
    }

    [Theory]
    [InlineData("/home/u/screenshot000.png", true)]
    [InlineData("screenshot1234.png", true)]
    [InlineData("./screenrec002.gif", true)]
    [InlineData("screenshots/scanstage-gimbal-20260101T120000Z-2.png", false)]
    [InlineData("/tmp/myscreenshot000.png", false)]
    [InlineData("screenshot.png", false)]
    public void OnlyTheLibrarysOwnCaptureNamesAreRefused(string path, bool refused) =>
        Assert.Equal(refused, BuiltInCapture.IsBuiltInCapture(path));
}
