namespace Kestrel.Scripting;

/// <summary>Keeps a public member of a published class out of Lua: the host uses it, scripts never see it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method)]
public sealed class NotPublishedAttribute : Attribute;
