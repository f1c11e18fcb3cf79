using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;

namespace Scanstage.Cameras;

/// <summary>
/// A scale bar for the view: a round length (1, 2 or 5 times a power of ten metres) and how many
/// pixels it spans at the distance the camera orbits, the depth the user looks at. The window
/// draws it; this component only measures it, so it is the same headless.
/// </summary>
public sealed class ScaleBar : Component
{
    /// <summary>The longest the bar may be drawn, pixels.</summary>
    public const float MaxPixels = 160f;

    /// <summary>Whether the bar shows (the View panel's toggle).</summary>
    public bool shown = true;

    /// <summary>The bar's length in metres, 0 before the first frame or without a camera.</summary>
    public float Metres { get; private set; }

    /// <summary>The bar's length on screen, pixels.</summary>
    public float Pixels { get; private set; }

    protected override void OnFrame()
    {
        var camera = Scene.MainCamera;
        if (camera is null) return;
        Measure(camera.orbitDistance, camera.fieldOfView, camera.PixelHeight);
    }

    /// <summary>Measures the bar for a view <paramref name="depth"/> metres deep (10 when unknown).</summary>
    public void Measure(float depth, float fieldOfView, int pixelHeight)
    {
        if (!(depth > 0f) || !float.IsFinite(depth)) depth = 10f;
        float pixelsPerMetre = pixelHeight * 0.5f * CameraProjection.FocalLength(fieldOfView) / depth;
        (Metres, Pixels) = RoundLength(pixelsPerMetre, MaxPixels);
    }

    /// <summary>The longest round length that fits in <paramref name="maxPixels"/>, and its pixels.</summary>
    public static (float Metres, float Pixels) RoundLength(float pixelsPerMetre, float maxPixels)
    {
        if (!(pixelsPerMetre > 0f) || !float.IsFinite(pixelsPerMetre)) return (0f, 0f);
        double most = maxPixels / pixelsPerMetre;
        double power = Math.Pow(10, Math.Floor(Math.Log10(most)));
        double length = most >= 5 * power ? 5 * power : most >= 2 * power ? 2 * power : power;
        return ((float)length, (float)(length * pixelsPerMetre));
    }

    /// <summary>The bar's label: "50 cm", "2 m", "1 km".</summary>
    public static string Label(float metres) =>
        metres >= 1000f ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{metres / 1000f:0.###} km")
        : metres >= 1f ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{metres:0.###} m")
        : metres >= 0.01f ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{metres * 100f:0.###} cm")
        : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{metres * 1000f:0.###} mm");
}
