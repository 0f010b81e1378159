using Kestrel;
using VellumEngine;

/// <summary>
/// Fills the text of its object from the localisation table, once: on the first frame on which a table is
/// loaded. A later change of language does not refresh it.
/// </summary>
public class LocalizationText : Behaviour
{
    /// <summary>The look-up key.</summary>
    public string key = "";

    /// <summary>Whether the text has been filled.</summary>
    public bool hasSet;

    /// <inheritdoc/>
    protected override void OnStart() => TryFill();

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (!hasSet)
        {
            TryFill();
        }
    }

    private void TryFill()
    {
        var manager = AppFacade.Instance.GetManager<LocalizationManager>(ManagerName.Localization);
        if (manager == null || !manager.IsAlive || !manager.hasLoaded)
        {
            return;
        }
        var text = SceneObject.GetComponent<Text>();
        if (text == null)
        {
            Util.LogWarning($"LocalizationText: '{Name}' has no text component for the key \"{key}\"");
        }
        else
        {
            text.Value = manager.GetValue(key) ?? string.Empty;
        }
        hasSet = true;
    }
}
