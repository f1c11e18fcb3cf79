using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Sensors;

namespace Scanstage.PointClouds.Display;

/// <summary>
/// Makes every sensor's cloud of a rig look and cut like the roof sensor's: each frame, after the
/// look and the clip have written the roof cloud's material, their numbers and keywords are copied
/// onto the other clouds' materials, each keeping its own sensor colour and measuring range from
/// its own sensor. Put it after the look and the clip, so the copy is of this frame's settings.
/// </summary>
public sealed class RigLookMirror : Component
{
    /// <summary>The material the look and the clip write (the rig's roof cloud's).</summary>
    public Material? source;
    public SensorRig? rig;

    private static readonly string[] lookNames =
    [
        CloudLookNames.ColourMode, CloudLookNames.ValueMin, CloudLookNames.ValueMax, CloudLookNames.Rings,
        CloudLookNames.RingSource, CloudLookNames.RetroFrom, CloudLookNames.ClassSource, Material.Props.PointSize,
    ];

    protected override void OnFrame()
    {
        var from = source;
        var r = rig;
        if (from is null || r is null || r.IsDestroyed) return;
        for (int i = 0; i < r.Count; i++)
        {
            var to = r.CloudMaterialOf(i);
            if (ReferenceEquals(to, from)) continue;
            Copy(from, to);
            var sensor = r.Sensors[i];
            if (!sensor.IsDestroyed) to.SetVector(CloudLookNames.Origin, new System.Numerics.Vector4(sensor.Transform.Position, 0f));
        }
    }

    /// <summary>The look's numbers and the clip's settings of <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static void Copy(Material from, Material to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        foreach (var name in lookNames)
            if (from.HasFloat(name)) to.SetFloat(name, from.GetFloat(name));
        CloudClip.Copy(from, to);
    }
}
