namespace VellumEngine.Tests.Core;

/// <summary>The hooks recorded in one engine.</summary>
public sealed class JournalEntries : List<string>;
