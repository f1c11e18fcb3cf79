namespace Scanstage.Sensors;

/// <summary>A sensor profile file that cannot be used; the message is one line naming the file and the field.</summary>
public sealed class SensorProfileException : Exception
{
    public SensorProfileException(string file, string? field, string problem)
        : base(field is null ? $"Sensor profile '{file}': {problem}" : $"Sensor profile '{file}': {field}: {problem}")
    {
        File = file;
        Field = field;
    }

    /// <summary>The file as it was named.</summary>
    public string File { get; }

    /// <summary>The field at fault, or null when the file as a whole is (unreadable, not JSON).</summary>
    public string? Field { get; }
}
