namespace VellumEngine.Tests.Scenes.Other;

/// <summary>Shares its short name with <see cref="Scenes.Plain"/>.</summary>
public sealed class Plain : Component
{
}
