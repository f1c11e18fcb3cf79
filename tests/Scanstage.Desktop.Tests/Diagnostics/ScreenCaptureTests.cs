using Scanstage.Desktop.Hosting;

namespace Scanstage.Desktop.Tests.Diagnostics;

public class ScreenCaptureTests
{
    [Fact]
    public void BottomUpRowsComeOutTopDownAndOpaque()
    {
        // Two rows of one pixel: GL's first row is the bottom one.
        var bottomUp = new byte[] { 1, 2, 3, 0, 9, 8, 7, 10 };
        var topDown = ScreenCapture.FlipAndOpaque(bottomUp, 1, 2);
        Assert.Equal(new byte[] { 9, 8, 7, 255, 1, 2, 3, 255 }, topDown);
    }
}
