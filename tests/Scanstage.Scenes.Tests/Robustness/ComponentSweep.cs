using System.Reflection;
using Scanstage.Engine.Scenes;
using Scanstage.Wire;

namespace Scanstage.Scenes.Tests.Robustness;

/// <summary>
/// The members of the system's components a hostile value can reach: public writable fields,
/// public setters and public operations whose names begin with <c>UI</c> taking nothing or one
/// value. Every component type of the system's assembly is found by reflection, so a component
/// added later is swept without being listed here.
/// </summary>
public static class ComponentSweep
{
    public static readonly Assembly System = typeof(WirePrimitiveBase).Assembly;

    public static bool IsSystemComponent(Component c) => c.GetType().Assembly == System;

    /// <summary>Every concrete component type of the system that can be added to a bare object.</summary>
    public static IEnumerable<Type> ComponentTypes() =>
        System.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.IsPublic &&
                        t.GetConstructor(Type.EmptyTypes) is not null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal);

    /// <summary>One member and how to send it a value (null for an operation without parameters).</summary>
    public sealed record Target(string Name, Type? ValueType, Action<object, object?> Send, bool IsField = false);

    public static IEnumerable<Target> Targets(Type type)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        foreach (var f in type.GetFields(flags).OrderBy(f => f.MetadataToken))
        {
            if (f.IsInitOnly || f.IsLiteral || f.DeclaringType?.Assembly != System || !HostileValues.Supports(f.FieldType)) continue;
            yield return new Target(f.Name, f.FieldType, (o, v) => f.SetValue(o, v), IsField: true);
        }
        foreach (var p in type.GetProperties(flags).OrderBy(p => p.MetadataToken))
        {
            if (p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0 ||
                p.DeclaringType?.Assembly != System || !HostileValues.Supports(p.PropertyType)) continue;
            yield return new Target(p.Name, p.PropertyType, (o, v) => p.SetValue(o, v));
        }
        foreach (var m in type.GetMethods(flags).OrderBy(m => m.MetadataToken))
        {
            if (!m.Name.StartsWith("UI", StringComparison.Ordinal) || m.IsGenericMethod || m.DeclaringType?.Assembly != System) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) yield return new Target(m.Name + "()", null, (o, _) => m.Invoke(o, null));
            else if (ps.Length == 1 && HostileValues.Supports(ps[0].ParameterType))
                yield return new Target(m.Name, ps[0].ParameterType, (o, v) => m.Invoke(o, new[] { v }));
        }
    }
}
