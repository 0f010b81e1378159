using Kestrel;
using VellumEngine;

/// <summary>A debugging probe that reads and writes Lua configuration values through "ConfigManager".</summary>
public sealed class ConfigTest : Behaviour
{
    // names scripts and peers rely on
    /// <summary>The configuration table's name.</summary>
    public string configName = "";

    /// <summary>The entry's id.</summary>
    public string configId = "";

    /// <summary>The entry's key.</summary>
    public string configKey = "";

    /// <summary>The value <see cref="SetLuaCallMethod"/> writes.</summary>
    public string changeValue = "";

    /// <summary>The value "ConfigManager"."GetConfigValue" gives, when it is a string; "" without name, id and key.</summary>
    public string? LuaCallMethod()
    {
        if (configName.Length == 0 || configId.Length == 0 || configKey.Length == 0)
        {
            return "";
        }

        return FirstString(Util.CallMethod("ConfigManager", "GetConfigValue", configName, configId, configKey));
    }

    /// <summary>The answer of "ConfigManager"."SetConfigValue", when it is a string; "0" when a field is empty.</summary>
    public string? SetLuaCallMethod()
    {
        if (configName.Length == 0 || configId.Length == 0 || configKey.Length == 0 || changeValue.Length == 0)
        {
            return "0";
        }

        return FirstString(Util.CallMethod("ConfigManager", "SetConfigValue", configName, configId, configKey, changeValue));
    }

    private static string? FirstString(object?[]? results) => results is { Length: > 0 } && results[0] is string s ? s : null;
}
