namespace Kestrel;

/// <summary>The game's script bundles, by key, in the order the script manager registers them.</summary>
public static class ScriptBundleTable
{
    /// <summary>The 81 keys; each bundle file is "lua/" + key + ".vellum3d" in the writable data folder.</summary>
    public static readonly IReadOnlyList<string> Keys =
    [
        "lua", "lua_math", "lua_system", "lua_system_reflection", "lua_vellumengine", "lua_common", "lua_logic",
        "lua_view", "lua_controller", "lua_misc", "lua_game", "lua_socket", "lua_lpeg", "lua_cjson",
        "lua_view_wishpalace", "lua_view_warriorsoul", "lua_view_vip", "lua_view_tips", "lua_view_spritemaze",
        "lua_view_sprite", "lua_view_smithy", "lua_view_signin", "lua_view_role", "lua_view_popview",
        "lua_view_maincity", "lua_view_mail", "lua_view_hook", "lua_view_guild", "lua_view_gem",
        "lua_view_dreamtower", "lua_view_dragonposterity", "lua_view_dailytask", "lua_view_common",
        "lua_view_blackmarket", "lua_view_bag", "lua_view_arena", "lua_view_activity", "lua_view_elitemission",
        "lua_view_forestshadow", "lua_view_hangup", "lua_view_magictower", "lua_view_spriteinfo", "lua_view_dungeon",
        "lua_view_transmogrification", "lua_view_warorder", "lua_view_auction", "lua_logic_wishpalace",
        "lua_logic_warriorsoul", "lua_logic_vip", "lua_logic_spritemaze", "lua_logic_sprite", "lua_logic_smithy",
        "lua_logic_signin", "lua_logic_role", "lua_logic_mail", "lua_logic_hook", "lua_logic_guild", "lua_logic_gem",
        "lua_logic_function", "lua_logic_dreamtower", "lua_logic_dragonposterity", "lua_logic_dailytask",
        "lua_logic_blackmarket", "lua_logic_bag", "lua_logic_arena", "lua_logic_activity", "lua_logic_elitemission",
        "lua_logic_forestshadow", "lua_logic_magictower", "lua_logic_hangup", "lua_logic_spriteinfo",
        "lua_logic_maintask", "lua_logic_redpoint", "lua_controller_activity", "lua_protobuf", "lua_3rd",
        "lua_3rd_cjson", "lua_3rd_luabitop", "lua_3rd_pbc", "lua_3rd_pblua", "lua_3rd_sproto",
    ];

    /// <summary>The bundle file name of a key, relative to the writable data folder.</summary>
    public static string FileOf(string key) => "lua/" + key + AppConst.ExtName;
}
