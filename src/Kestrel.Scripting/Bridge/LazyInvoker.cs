namespace Kestrel.Scripting.Bridge;

/// <summary>
/// A call path compiled the first time it runs. Binding a class reflects over its members and builds its tables,
/// but compiles nothing: most members of a published class are never called in a run, and compiling all of them
/// up front was most of the start-up. A second state finds the paths already compiled (the compiler's cache is
/// process-wide).
/// </summary>
internal sealed class LazyInvoker(Func<Invoker> compile)
{
    private Invoker? _compiled;

    /// <summary>A path that is compiled already.</summary>
    public LazyInvoker(Invoker compiled)
        : this(() => compiled) => _compiled = compiled;

    /// <summary>The compiled path, or null while it has not run.</summary>
    public Invoker? IfCompiled => _compiled;

    /// <summary>The compiled path, compiling it now if needed. Safe from any thread: a race compiles twice, harmlessly.</summary>
    public Invoker Get() => _compiled ??= compile();
}
