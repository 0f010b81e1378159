using Kestrel;
using VellumEngine;

/// <summary>The application's facade: registers the start-up command and starts the host.</summary>
public class AppFacade : Facade
{
    /// <summary>The application's facade, created on first use.</summary>
    public static AppFacade Instance => EngineInstance.Current.GetOrAdd(static () => new AppFacade());

    /// <inheritdoc/>
    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand<StartUpCommand>(NotiConst.START_UP);
    }

    /// <summary>Runs the start-up command once: it is unbound right after it ran.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP, null);
        RemoveMultiCommand(new[] { NotiConst.START_UP });
    }

    /// <summary>
    /// For a reload: unloads all bundles, then replaces the facade with a new one whose manager registry is empty.
    /// The bus and its registrations live on.
    /// </summary>
    public static void Reset()
    {
        Instance.GetManager<ResourceManager>(ManagerName.Resource)?.UnloadAllAssetBundle();
        EngineInstance.Current.Set<AppFacade>(null);
        Instance.ClearManager();
    }
}
