namespace Kestrel.Desktop.Tests.Window;

/// <summary>
/// The tests that open the program's window run one at a time: two windows opening their GL contexts at the same
/// moment under Xvfb's software renderer have been seen to leave one without GL functions (a crash inside the
/// window library's start), which the tests must not mistake for a fault of the boot they check.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    /// <summary>The collection's name.</summary>
    public const string Name = "Program windows";
}
