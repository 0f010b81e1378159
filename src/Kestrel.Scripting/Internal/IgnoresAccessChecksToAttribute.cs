namespace System.Runtime.CompilerServices;

/// <summary>
/// Lets the emitted direct-call entry points call host functions and our own helpers that are not public. The
/// runtime honours an attribute of this name on a dynamic assembly; no library defines it, so we do.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
internal sealed class IgnoresAccessChecksToAttribute(string assemblyName) : Attribute
{
    /// <summary>The assembly whose non-public members the marked assembly may use.</summary>
    public string AssemblyName { get; } = assemblyName;
}
