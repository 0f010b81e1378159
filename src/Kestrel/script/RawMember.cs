using Kestrel.Scripting;
using Kestrel.Scripting.Hosting;

namespace Kestrel;

/// <summary>
/// A published member whose Lua form is a hand-written function: an instance method (called with ':') or a
/// function of the class table. <paramref name="Signature"/> is its Lua form, which reflection cannot tell:
/// "(module: string, ...: any) -> table".
/// </summary>
internal sealed record RawMember(Type Type, string Name, bool IsMethod, RawFunction Function, string Signature)
{
    /// <summary>Puts the function in place of the published member in <paramref name="lua"/>.</summary>
    public void Install(LuaState lua)
    {
        if (IsMethod)
        {
            RawFunctions.ReplaceMethod(lua, Type, Name, Function);
        }
        else
        {
            RawFunctions.ReplaceFunction(lua, Type, Name, Function);
        }
    }
}
