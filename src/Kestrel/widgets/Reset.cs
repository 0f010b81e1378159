using System.Collections;
using Kestrel;
using VellumEngine;

/// <summary>Reloads the game 0.1 s of game time after it starts: the facade is reset and the scene "main" loaded again.</summary>
public sealed class Reset : Behaviour
{
    private const float Delay = 0.1f;

    /// <inheritdoc />
    protected override void OnStart() => StartRoutine(ReloadSoon());

    private static IEnumerator ReloadSoon()
    {
        yield return new WaitForSeconds(Delay);
        Util.ReLoad();
    }
}
