namespace Scanstage.Engine.Scenes;

/// <summary>
/// Marks a non-public field as part of a component's authored settings, so a clone copies it
/// the way it copies public fields.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute
{
}
