namespace Kestrel.Scripting.Bridge;

/// <summary>
/// Host functions whose call paths are still to be compiled. A program runs it on a worker while the boot goes on,
/// so the scripts' first calls find their paths ready; a function called before then compiles its own path.
/// </summary>
public sealed class PendingCompilation
{
    private readonly HostCallable[] _callables;

    internal PendingCompilation(HostCallable[] callables) => _callables = callables;

    /// <summary>How many host functions wait.</summary>
    public int Count => _callables.Length;

    /// <summary>Compiles them all on the calling thread; returns the members that cannot be compiled, with the reason.</summary>
    public IReadOnlyList<string> Run()
    {
        var failures = new List<string>();
        foreach (var callable in _callables)
        {
            try
            {
                callable.Compile();
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
            {
                failures.Add($"{callable.Name}: {e.Message}");
            }
        }
        return failures;
    }
}
