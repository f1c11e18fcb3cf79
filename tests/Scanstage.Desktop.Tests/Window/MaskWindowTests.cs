using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Input;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Masks;
using Scanstage.Scenes;
using Scanstage.Scenes.Common;
using Scanstage.Scenes.Gimbal;
using Scanstage.Testing;

namespace Scanstage.Desktop.Tests.Window;

/// <summary>The "Gimbal" scene's axis mask as the window draws it.</summary>
public class MaskWindowTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    private readonly string dir = Path.Combine(Path.GetTempPath(), "scanstage-masks-" + Guid.NewGuid().ToString("N"));

    public MaskWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The statue's own lit sandstone: warm, with more green than the red section has and more
    /// blue than the glowing cut edges.
    /// </summary>
    private static bool IsStatue(byte r, byte g, byte b) =>
        r > 90 && r >= b + 30 && b >= r * 0.3f && g >= r * 0.6f && g <= r * 0.95f;

    /// <summary>
    /// The pixel where the statue's column faces the camera at height <paramref name="y"/>, in
    /// image rows (y down), for the scene as it starts.
    /// </summary>
    private static (int X, int Y) StatuePixel(Scene scene, float y)
    {
        var camera = scene.MainCamera!;
        var statue = scene.Find(MaskArea.AxisStatueName)!.Transform.Position;
        var towardCamera = camera.Transform.Position - statue;
        towardCamera.Y = 0f;
        // The column is 1.1 across; 0.4 out from its axis lies on its near face.
        var surface = statue + new Vector3(0f, y, 0f) + Vector3.Normalize(towardCamera) * 0.4f;
        var screen = camera.WorldToScreenPoint(surface);
        return ((int)MathF.Round(screen.X), Height - 1 - (int)MathF.Round(screen.Y));
    }

    [WindowFact]
    public void AxisMaskCutsTheStatueBelowItsOffsetOnScreen()
    {
        // As it starts, the axis mask cuts along world Y at 1.5 and keeps what lies above.
        var (_, scene) = SceneHost.Start(SceneRegistry.RegisterAll, SceneRegistry.Gimbal, steps: 3, width: Width, height: Height);
        var statue = scene.Find(MaskArea.AxisStatueName)!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(1.5f, statue.GetFloat(DissolveNames.MaskOffset), 4);
        Assert.Equal(-1f, statue.GetFloat(DissolveNames.AxisInvert));
        var kept = StatuePixel(scene, 2.4f);
        var cut = StatuePixel(scene, 0.9f);

        var png = Path.Combine(dir, "masks.png");
        var r = AppProcess.Run("--scene", "Gimbal", "--frames", "30", "--screenshot", png, "--size", $"{Width}x{Height}");
        Assert.True(r.ExitCode == 0, r.StdErr);
        var img = PngImage.Load(png);
        Assert.Equal((Width, Height), (img.Width, img.Height));

        const int h = 2; // a 5 x 5 patch around each point
        int keptStatue = img.Count(IsStatue, kept.X - h, kept.X + h + 1, kept.Y - h, kept.Y + h + 1);
        int cutStatue = img.Count(IsStatue, cut.X - h, cut.X + h + 1, cut.Y - h, cut.Y + h + 1);
        Assert.True(keptStatue >= 20, $"the kept column at {kept} shows {keptStatue}/25 statue pixels, {img[kept.X, kept.Y]}");
        // The cut's glowing edge leaves a few specks where the surface was, and one blended with the
        // floor behind can pass for sandstone; the column itself, uncut, fills the patch.
        Assert.True(cutStatue <= 2, $"the cut column at {cut} still shows {cutStatue}/25 statue pixels, {img[cut.X, cut.Y]}");
    }
}
