using Kestrel;
using VellumEngine;

/// <summary>Adds the boot screen, creates the managers in their fixed order and registers the two network commands.</summary>
public class StartUpCommand : ControllerCommand
{
    /// <inheritdoc/>
    public override void Execute(IMessage message)
    {
        if (!Util.CheckEnvironment())
        {
            return;
        }

        var facade = AppFacade.Instance;

        // The boot screen listens before any manager exists.
        SceneObject.Find("GameManager")?.AddComponent<AppView>();

        // Stateless commands: one shared instance runs every message, so no socket event allocates a command.
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, static () => SocketCommand.Shared);
        facade.RegisterCommand(NotiConst.DISPATCH_ERROR, static () => SocketError.Shared);

        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<PanelManager>(ManagerName.Panel);
        facade.AddManager<SoundManager>(ManagerName.Sound);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<ThreadManager>(ManagerName.Thread);
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        facade.AddManager<GameManager>(ManagerName.Game);
        facade.AddManager<LocalizationManager>(ManagerName.Localization);
    }
}
