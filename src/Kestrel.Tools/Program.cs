// Entry point; filled by the issue that builds this program.
if (args.Length > 0 && args[0] == Kestrel.Tools.Lua.LuaCommand.Name) return Kestrel.Tools.Lua.LuaCommand.Run(args[1..]);
return 0;
