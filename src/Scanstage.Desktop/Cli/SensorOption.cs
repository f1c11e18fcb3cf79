using Scanstage.Engine.Scenes;
using Scanstage.Sensors;

namespace Scanstage.Desktop.Cli;

/// <summary>What <c>--sensor</c> names, checked before any window opens, and how it is applied to a loaded scene.</summary>
internal static class SensorOption
{
    /// <summary>
    /// A built-in profile by name (case ignored), else the profile in the file, each optionally
    /// followed by modes (<c>OS1-64:2048x10</c>, <c>VLP-16:20Hz</c>, <c>:dual</c>); null with one line saying why.
    /// </summary>
    public static SensorProfile? Resolve(string nameOrFile, out string? error)
    {
        error = null;
        var whole = ResolveName(nameOrFile, out error);
        if (whole is not null || nameOrFile.IndexOf(':') < 0) return whole;
        var parts = nameOrFile.Split(':');
        var named = ResolveName(parts[0], out string? nameError);
        if (named is null)
        {
            error = nameError;
            return null;
        }
        var run = SensorModes.Apply(named, parts[1..], out string? modeError);
        error = modeError is null ? null : "--sensor: " + modeError;
        return run;
    }

    private static SensorProfile? ResolveName(string nameOrFile, out string? error)
    {
        error = null;
        var builtIn = SensorProfiles.Find(nameOrFile);
        if (builtIn is not null) return builtIn;
        if (!File.Exists(nameOrFile))
        {
            error = $"--sensor: '{nameOrFile}' is neither a built-in profile ({BuiltInNames()}) nor a profile file.";
            return null;
        }
        if (SensorProfileFile.TryLoad(nameOrFile, out var profile, out string why)) return profile;
        error = why;
        return null;
    }

    /// <summary>Runs the scene's sensors on <paramref name="profile"/>; a street's rig also offers it on its panel.</summary>
    public static void Apply(Scene scene, SensorProfile profile)
    {
        var rig = scene.FindComponent<SensorRig>();
        if (rig is not null)
        {
            rig.UseProfile(profile);
            return;
        }
        foreach (var lidar in scene.FindComponents<SpinningLidar>()) lidar.SetProfile(profile);
    }

    private static string BuiltInNames()
    {
        var names = new string[SensorProfiles.All.Count];
        for (int i = 0; i < names.Length; i++) names[i] = SensorProfiles.All[i].Name;
        return string.Join(", ", names);
    }
}
