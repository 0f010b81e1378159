namespace Kestrel.Scripting.Bridge;

/// <summary>A compiled call path: reads the Lua arguments, calls the member, pushes the results, returns their count.</summary>
internal delegate int Invoker(ObjectBridge bridge, nint l);
