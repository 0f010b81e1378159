/*
 * Exercises the application facade: which managers start-up registers, how a name maps to a
 * manager, and what a reset or a reload leaves behind. The facade is static and outlives a test,
 * so the constructor renews the engine, resets the facade and then builds the "GameManager" scene
 * object that managers are attached to. xunit creates a new instance for each test and calls
 * Dispose after it, which clears the same state again. Tests that wait for engine work step frames
 * by hand with Engine.Step.
 */
using VellumEngine;

namespace Kestrel.Tests.App;

using Util = Kestrel.Util;

public sealed class FacadeTests : IDisposable
{
    /// <summary>
    /// Managers become components of this object, so counting its components shows what was really
    /// added, independently of the registry.
    /// </summary>
    private readonly SceneObject _gameManager;

    public FacadeTests()
    {
        TestEngine.Renew();
        AppFacade.Reset();
        _gameManager = new SceneObject("GameManager");
    }

    public void Dispose()
    {
        AppFacade.Reset();
        TestEngine.Renew();
    }

    [Fact]
    public void StartUp_adds_the_ten_managers_in_order_and_runs_once()
    {
        AppFacade.Instance.StartUp();

        var names = _gameManager.GetComponents<Manager>().Select(m => m.GetType().Name).ToArray();
        Assert.Equal(new[]
        {
            "LuaManager", "PanelManager", "SoundManager", "TimerManager", "NetworkManager", "ResourceManager",
            "ThreadManager", "ObjectPoolManager", "GameManager", "LocalizationManager",
        }, names);
        Assert.NotNull(AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer));
        Assert.NotNull(AppFacade.Instance.GetManager<LocalizationManager>(ManagerName.Localization));
        // START_UP is gone after the first run while the two dispatch commands stay, which fits
        // the second StartUp below adding nothing: the count remains 10, not 20.
        Assert.False(AppFacade.Instance.HasCommand(NotiConst.START_UP));
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.DISPATCH_MESSAGE));
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.DISPATCH_ERROR));

        AppFacade.Instance.StartUp();
        Assert.Equal(10, _gameManager.GetComponents<Manager>().Count());
    }

    [Fact]
    public void AddManager_with_a_taken_name_adds_no_second_component()
    {
        var first = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        var second = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);

        Assert.Same(first, second);
        Assert.Single(_gameManager.GetComponents<SoundManager>());
        // The name decides the lookup and the type argument is a cast on what is found, so asking
        // for a PanelManager under the sound name throws instead of returning null or replacing
        // the entry.
        Assert.Throws<InvalidCastException>(() => AppFacade.Instance.AddManager<PanelManager>(ManagerName.Sound));
        Assert.Throws<InvalidCastException>(() => AppFacade.Instance.GetManager<PanelManager>(ManagerName.Sound));
    }

    [Fact]
    public void AddManager_by_object_keeps_the_first_registration()
    {
        var first = new object();
        AppFacade.Instance.AddManager("Custom", first);
        AppFacade.Instance.AddManager("Custom", new object());
        Assert.Same(first, AppFacade.Instance.GetManager<object>("Custom"));
    }

    [Fact]
    public void RemoveManager_destroys_ClearManager_only_forgets()
    {
        var sound = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        var panel = AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel);

        AppFacade.Instance.RemoveManager(ManagerName.Sound);
        AppFacade.Instance.RemoveManager("NotRegistered");
        // This has to follow RemoveManager, because the registry must still know the sound manager
        // for it to be destroyed. The panel manager is then dropped from the registry but stays
        // alive as a component.
        AppFacade.Instance.ClearManager();
        Engine.Step(0.016f);

        Assert.False(sound.IsAlive);
        Assert.True(panel.IsAlive);
        Assert.Null(AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel));
    }

    [Fact]
    public void Reset_empties_the_registry_until_start_up_runs_again()
    {
        AppFacade.Instance.StartUp();
        var before = AppFacade.Instance;

        AppFacade.Reset();

        Assert.NotSame(before, AppFacade.Instance);
        Assert.Null(AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua));
        Assert.Null(AppFacade.Instance.GetManager<GameManager>(ManagerName.Game));
        // A fresh facade has its START_UP command back, which is what lets StartUp work a second
        // time.
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.START_UP));
    }

    [Fact]
    public void AddManager_without_the_game_manager_object_says_what_is_missing()
    {
        EngineObject.DestroyImmediate(_gameManager);
        var error = Assert.Throws<InvalidOperationException>(() => AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound));
        Assert.Contains("\"GameManager\"", error.Message);
    }

    [Fact]
    public void Main_starts_the_host_before_its_first_frame()
    {
        var entry = new SceneObject("Entry");
        entry.AddComponent<Main>();
        // Adding the entry component must not start anything by itself; the managers appear during
        // the following step.
        Assert.Null(AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua));

        Engine.Step(0.016f);

        Assert.NotNull(AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua));
    }

    /// <summary>
    /// Walks through a full reload. BeforeReLoad removes the old scene, ReLoad empties the registry
    /// at once, and the managers return in the frames after it, when the "main" scene's
    /// Kestrel.Main component starts the host. The component type and both scenes are registered
    /// first because the scene is built from JSON by type name.
    /// </summary>
    [Fact]
    public void ReLoad_unloads_and_starts_the_host_again_from_the_start_scene()
    {
        ComponentRegistry.Register<Main>();
        Scenes.RegisterBuiltIn("main", """{ "objects": [ { "name": "GameManager", "components": [ { "type": "Kestrel.Main" } ] } ] }""");
        Scenes.RegisterBuiltIn("black", """{ "objects": [] }""");
        AppFacade.Instance.StartUp();
        var before = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;

        Util.BeforeReLoad();
        Engine.Step(0.016f);
        Assert.Null(SceneObject.Find("GameManager"));

        Util.ReLoad();
        Assert.Null(AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua));
        Engine.Step(0.016f);
        Engine.Step(0.016f);

        var after = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        Assert.NotNull(after);
        // A different instance, together with the dead old one, proves a real restart rather than
        // a registry that was refilled with the surviving manager.
        Assert.NotSame(before, after);
        Assert.False(before.IsAlive);
        Assert.Equal("main", Scenes.LoadedName);
    }
}
