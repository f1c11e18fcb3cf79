using Raylib_cs;
using Scanstage.Desktop.Rendering;
using StbImageWriteSharp;

namespace Scanstage.Desktop.Hosting;

/// <summary>Reads the back buffer of the frame just drawn and writes it as a PNG, top row first.</summary>
internal static unsafe class ScreenCapture
{
    /// <summary>Call after the frame is drawn and before the buffers are swapped.</summary>
    public static void SavePng(string path, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var pixels = new byte[width * height * 4];
        Gl.glPixelStorei(Gl.PackAlignment, 1);
        fixed (byte* p = pixels) Gl.glReadPixels(0, 0, width, height, Gl.Rgba, Gl.UnsignedByte, p);
        var image = FlipAndOpaque(pixels, width, height);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = File.Create(path);
        new ImageWriter().WritePng(image, width, height, ColorComponents.RedGreenBlueAlpha, stream);
    }

    /// <summary>GL rows start at the bottom; PNG rows at the top. The window's alpha is meaningless in a file.</summary>
    internal static byte[] FlipAndOpaque(byte[] bottomUp, int width, int height)
    {
        int stride = width * 4;
        var topDown = new byte[bottomUp.Length];
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(bottomUp, (height - 1 - y) * stride, topDown, y * stride, stride);
        for (int i = 3; i < topDown.Length; i += 4) topDown[i] = 255;
        return topDown;
    }
}
