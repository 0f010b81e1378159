/*
 * Exercises the protobuf.c module, which registers serialized descriptor sets in an environment
 * and answers questions about their types and enums. The constructor opens the module as the
 * global c and creates one environment, env, shared by the chunks of a test. Register and
 * RegisterError pass bytes to Lua through the global set, the first expecting success and the
 * second a caught error. Expected answers come from Google.Protobuf's own descriptors, which Set
 * serializes.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using Kestrel.Scripting.Modules;
using Kestrel.Scripting.Tests.Fixtures;

namespace Kestrel.Scripting.Tests.Pbc;

public sealed class PbcModuleTests : IDisposable
{
    private readonly LuaState _lua = new(new RecordingLog());

    public PbcModuleTests()
    {
        NativeModules.Open(_lua, "luaopen_protobuf_c");
        _lua.SetGlobal("c");
        _lua.DoString("env = c._env_new() gc = c._gc(env)");
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Registered_descriptor_sets_answer_enum_ids_as_the_protobuf_runtime_does()
    {
        // descriptor.proto imports no other file, so it can be registered on its own.
        Register(Set(DescriptorReflection.Descriptor));
        var type = FieldDescriptorProto.Descriptor.EnumTypes.Single(e => e.Name == "Type");
        Assert.NotEmpty(type.Values);

        foreach (var value in type.Values)
        {
            var id = _lua.DoString($"return c._env_enum_id(env, '{type.FullName}', '{value.Name}')")[0];
            Assert.Equal((double)value.Number, id);
        }
        // Unknown enum names and unknown enum types both give nil. Type names must include their
        // package, so the bare FileDescriptorProto is not found. The last value shows that _gc
        // hands back the same environment it was given.
        var results = _lua.DoString("""
            return c._env_enum_id(env, "google.protobuf.FieldDescriptorProto.Type", "TYPE_NONE"),
              c._env_enum_id(env, "google.protobuf.Nothing", "TYPE_STRING"),
              c._env_type(env, "google.protobuf.FileDescriptorProto"), c._env_type(env, "google.protobuf.DescriptorProto.ExtensionRange"),
              c._env_type(env, "FileDescriptorProto"), gc == env
            """);
        Assert.Equal(new object?[] { null, null, true, true, false, true }, results);
    }

    [Fact]
    public void A_file_registers_only_after_the_files_it_imports()
    {
        // The set holds the importing file without its dependency, which is what makes
        // registration fail.
        var importing = new FileDescriptorProto { Name = "game/login.proto", Package = "game", Dependency = { "google/protobuf/timestamp.proto" } };
        importing.MessageType.Add(new DescriptorProto { Name = "Login" });

        var error = RegisterError(new FileDescriptorSet { File = { importing } }.ToByteArray());
        Assert.Contains("register fail: game/login.proto imports google/protobuf/timestamp.proto, which is not registered", error);
        // Reading the last error also clears it: the first call returns the text, without the
        // "register fail" prefix, and the second an empty string.
        Assert.Equal(new object?[] { "game/login.proto imports google/protobuf/timestamp.proto, which is not registered", "" },
            _lua.DoString("return c._last_error(env), c._last_error(env)"));
        Assert.Equal(false, _lua.DoString("return c._env_type(env, 'game.Login')")[0]);

        // Once the timestamp file is registered, the same bytes that were refused are accepted, so
        // the failed attempt left nothing behind that blocks a retry.
        Register(Set(TimestampReflection.Descriptor));
        Register(new FileDescriptorSet { File = { importing } }.ToByteArray());
        Assert.Equal(true, _lua.DoString("return c._env_type(env, 'game.Login')")[0]);
    }

    /// <summary>
    /// An unknown name such as _something_else must still yield something callable, because plain
    /// Lua would otherwise report a call to a nil value instead of naming the function.
    /// </summary>
    [Theory]
    [InlineData("c._env_register(env, '\\255\\255\\255')", "register fail: not a descriptor set")]
    [InlineData("c._env_register(env, 5)", "bad argument #2 (a descriptor set string expected, got number)")]
    [InlineData("c._env_register({}, '')", "bad argument #1 (a protobuf.c environment expected, got table)")]
    [InlineData("c._wmessage_new(env, 'game.Login')", "protobuf.c: _wmessage_new is not supported; use pb")]
    [InlineData("c._decode(env, print, {}, 'game.Login', '')", "protobuf.c: _decode is not supported; use pb")]
    [InlineData("c._something_else()", "protobuf.c: _something_else is not supported; use pb")]
    [InlineData("c._env_type(env, 'game.Login', 'id')", "_env_type with a field name is not supported; use pb")]
    public void Bad_arguments_and_unsupported_functions_raise_errors_that_name_them(string chunk, string message)
    {
        // The chunk is wrapped in a function so that pcall also catches errors raised while its
        // arguments are evaluated.
        var results = _lua.DoString($"local ok, e = pcall(function() {chunk} end) return ok, e");

        Assert.Equal(false, results[0]);
        Assert.Contains(message, (string)results[1]!);
    }

    [Fact]
    public void Random_and_mutated_descriptor_sets_register_or_raise_lua_errors_only()
    {
        var valid = Set(DescriptorReflection.Descriptor);
        // The fixed seed repeats the same inputs on each run, so a failure can be reproduced.
        var random = new Random(25);
        var refused = 0;
        for (var i = 0; i < 300; i++)
        {
            // Every third input is up to 63 random bytes; the others are copies of a valid set
            // with one to five writes of random bytes. Cloning keeps those changes from piling up
            // in valid.
            var input = i % 3 == 0 ? new byte[random.Next(0, 64)] : (byte[])valid.Clone();
            if (i % 3 == 0)
                random.NextBytes(input);
            else
                for (var m = random.Next(1, 6); m > 0; m--)
                    input[random.Next(input.Length)] = (byte)random.Next(256);
            _lua.PushBytes(input);
            _lua.SetGlobal("set");
            // A new environment for each input keeps files registered earlier from affecting the
            // result. Either outcome is allowed, but a refusal has to arrive as a Lua error with a
            // string value.
            var results = _lua.DoString("local e = c._env_new() local ok, err = pcall(c._env_register, e, set) return ok, type(err)");
            if (results[0] is false)
            {
                Assert.Equal("string", results[1]);
                refused++;
            }
        }
        // Without at least one refusal the loop would never have tested the error path.
        Assert.True(refused > 0, "no mutated set was refused");
    }

    /// <summary>
    /// Parses the file's serialized form back into a FileDescriptorProto and wraps it alone in a
    /// set; imports are not included, so callers register those first.
    /// </summary>
    private static byte[] Set(FileDescriptor file) =>
        new FileDescriptorSet { File = { FileDescriptorProto.Parser.ParseFrom(file.SerializedData) } }.ToByteArray();

    /// <summary>
    /// Runs without pcall, so a refused set surfaces as an exception and fails the test.
    /// </summary>
    private void Register(byte[] set)
    {
        _lua.PushBytes(set);
        _lua.SetGlobal("set");
        _lua.DoString("c._env_register(env, set)");
    }

    /// <summary>
    /// Asserts that registration failed and returns the message, which pcall gives as its second
    /// result.
    /// </summary>
    private string RegisterError(byte[] set)
    {
        _lua.PushBytes(set);
        _lua.SetGlobal("set");
        var results = _lua.DoString("return pcall(c._env_register, env, set)");
        Assert.Equal(false, results[0]);
        return (string)results[1]!;
    }
}
