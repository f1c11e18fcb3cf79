namespace Scanstage.Scenes.Street.Plan;

/// <summary>A scenario field that cannot be used; the message names the field and says why in one line.</summary>
public sealed class ScenarioException : Exception
{
    public ScenarioException(string field, string reason) : base($"'{field}' {reason}") => Field = field;

    public ScenarioException(string message) : base(message) => Field = "";

    public ScenarioException() : base("bad scenario") => Field = "";

    public ScenarioException(string message, Exception inner) : base(message, inner) => Field = "";

    /// <summary>The field at fault, as the file spells it (<c>traffic[2].speed</c>); empty for the file as a whole.</summary>
    public string Field { get; }
}
