using Raylib_cs;
using Scanstage.Desktop.Rendering;
using StbImageWriteSharp;

namespace Scanstage.Desktop.Hosting;

/// <summary>Reads the back buffer of the frame just drawn and writes it as a PNG, top row first.</summary>
internal static unsafe class ScreenCapture
{
    /// <summary>Call after the frame is drawn and before the buffers are swapped.</summary>
    /// <exception cref="Scanstage.PointClouds.PointCloudWriteException">The image could not be written; nothing is left under its name.</exception>
    public static void Save(string path, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var pixels = new byte[width * height * 4];
        Gl.glPixelStorei(Gl.PackAlignment, 1);
        fixed (byte* p = pixels) Gl.glReadPixels(0, 0, width, height, Gl.Rgba, Gl.UnsignedByte, p);
        var image = FlipAndOpaque(pixels, width, height);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Encode(path, image, width, height);
    }

    /// <summary>Quality of the JPEG images written for a <c>.jpg</c> name: near the PNG's look at a fraction of its size.</summary>
    private const int JpegQuality = 92;

    /// <summary>
    /// Writes a top-down RGBA image through the one atomic path, as JPEG for a <c>.jpg</c> or
    /// <c>.jpeg</c> name and PNG otherwise, so a full disk never leaves a cut image under the name.
    /// </summary>
    internal static void Encode(string path, byte[] image, int width, int height)
    {
        bool jpeg = IsJpeg(path);
        Scanstage.PointClouds.AtomicFile.Write(path, stream =>
        {
            // The encoder writes in small pieces; the atomic stream is unbuffered.
            var buffered = new BufferedStream(stream, 1 << 16);
            if (jpeg) new ImageWriter().WriteJpg(image, width, height, ColorComponents.RedGreenBlueAlpha, buffered, JpegQuality);
            else new ImageWriter().WritePng(image, width, height, ColorComponents.RedGreenBlueAlpha, buffered);
            buffered.Flush();
        });
    }

    /// <summary>True for the names written as JPEG.</summary>
    public static bool IsJpeg(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".jpg" or ".jpeg";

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
