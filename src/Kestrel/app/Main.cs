using VellumEngine;

namespace Kestrel;

/// <summary>The entry component of the start scene: the only door into the host.</summary>
public class Main : Behaviour
{
    /// <inheritdoc/>
    protected override void OnStart()
    {
        AppFacade.Instance.StartUp();
    }
}
