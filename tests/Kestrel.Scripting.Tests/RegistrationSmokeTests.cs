/*
 * Offers each exported, non-abstract-or-abstract, closed class of the engine assembly except
 * attributes to a single Lua state's bridge and collects the failures, so one run reports them
 * together. It then checks from Lua that registered types can be reached by namespace and name.
 */
using Kestrel.Scripting.Tests.Fixtures;

namespace Kestrel.Scripting.Tests;

public sealed class RegistrationSmokeTests : EngineTest
{
    [Fact]
    public void EveryPublicEngineClassRegisters()
    {
        using var lua = new LuaState(new RecordingLog());
        var types = typeof(VellumEngine.EngineObject).Assembly.GetExportedTypes()
            .Where(t => t.IsClass && !t.ContainsGenericParameters && !t.IsSubclassOf(typeof(Attribute)))
            .ToArray();
        var failures = new List<string>();
        foreach (var type in types)
        {
            try
            {
                lua.Bridge.Register(type);
            }
            catch (Exception ex)
            {
                failures.Add($"{type.FullName}: {ex.GetType().Name}: {ex.Message}");
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Registration works on the shared Lua stack, so a value left behind by a type shows up
        // here as a nonzero top.
        Assert.Equal(0, lua.Top);
        Assert.Equal("SceneObject", lua.DoString("return tostring(VellumEngine.SceneObject)")[0]);
        lua.Bridge.Register<LuaFrameDriver>();
        // A registered class need not be constructible from Lua: the driver has no New, while
        // SceneObject has one.
        Assert.Equal(true, lua.DoString("return Kestrel.Scripting.LuaFrameDriver.New == nil and VellumEngine.SceneObject.New ~= nil")[0]);
    }
}
