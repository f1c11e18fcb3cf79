namespace System.Runtime.CompilerServices;

/// <summary>
/// Grants a friend assembly the internals of the named namespaces only. The compiler sees a plain
/// friend; the banned-API analyzer in the friend reports any internal it uses from elsewhere.
/// Public and defined once, here, because the analyzer matches one attribute type across every
/// assembly that grants it.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true, Inherited = false)]
public sealed class RestrictedInternalsVisibleToAttribute : Attribute
{
    public RestrictedInternalsVisibleToAttribute(string assemblyName, params string[] allowedNamespaces)
    {
        AssemblyName = assemblyName;
        AllowedNamespaces = allowedNamespaces;
    }

    public string AssemblyName { get; }

    public IReadOnlyList<string> AllowedNamespaces { get; }
}
