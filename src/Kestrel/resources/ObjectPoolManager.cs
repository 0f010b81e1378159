namespace Kestrel;

/// <summary>Keeps the pools of reusable scene objects and plain objects.</summary>
public class ObjectPoolManager : Manager
{
}
