namespace VellumEngine.Tests.Scenes;

/// <summary>The names of the components created in one engine.</summary>
public sealed class CreatedNames : List<string>;
