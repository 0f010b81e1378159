namespace Kestrel;

/// <summary>Runs download jobs on the worker thread and reports their progress.</summary>
public class ThreadManager : Manager
{
}
