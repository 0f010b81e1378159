namespace VellumEngine;

/// <summary>A command line the command cannot run; the command prints the message and its usage and exits with 2.</summary>
public sealed class UsageException(string message) : Exception(message);
