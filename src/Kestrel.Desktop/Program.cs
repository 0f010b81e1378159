// Entry point; filled by the issue that builds this program.
// First of all: LuaJIT must be mapped before the runtime reserves its address ranges, or its JIT cannot work.
Kestrel.Scripting.JitGuard.EnsurePreloaded();
return 0;
