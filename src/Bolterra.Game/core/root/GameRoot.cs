using Bolterra;
using Bolterra.Engine.Scene;
using Bolterra.Messages;
using Bolterra.Profile;
using Bolterra.Storages;
using Common;
using Common.UI;
using Common.UI.Model;
using Bolterra.Content;
using Bolterra.UI.Controllers;
using Dispatcher;
using FSM;

/// <summary>The composition root: builds every long-lived service once, in a fixed order, hands each its
/// collaborators, and starts the state machine. Nothing is ever torn down.</summary>
public class GameRoot
{
    readonly Bolterra.Engine.Network.INetwork? _network;

    /// <param name="network">Links to another game for versus over the network; none means same-screen only.</param>
    public GameRoot(Bolterra.Engine.Network.INetwork? network = null) { _network = network; }

    public const string AppObjectName = "App";
    public const string SaveFailedHeader = "NOT SAVED";

    IApplication _application = null!;
    SystemDispatcher _dispatcher = null!;
    GameFSMManager _gameFsmManager = null!;
    IGameLoop _gameLoop = null!;
    IResourcesManager _resourcesManager = null!;
    IUserProfile _userProfile = null!;
    TimersManager _timersManager = null!;
    ISaveManager _saveManager = null!;
    IStorage[] _storages = Array.Empty<IStorage>();
    IGameSettings _gameSettings = null!;
    IAudioManager _audioManager = null!;
    CoroutineEngine _coroutineEngine = null!;
    SceneManager _sceneManager = null!;
    UIManager _uiManager = null!;
    UIRoot _uiRoot = null!;
    GUILayerHolder _guiLayerHolder = null!;
    UIAggregator _uiAggregator = null!;
    Bolterra.Analytics.Analytics _analytics = null!;

    /// <summary>Raised once, at the end of Initialize.</summary>
    public event Action? Initialized;

    internal SystemDispatcher Dispatcher => _dispatcher;
    internal GameFSMManager FsmManager => _gameFsmManager;
    internal IApplication Application => _application;
    internal IGameLoop GameLoop => _gameLoop;
    internal ICoroutine Coroutine => _coroutineEngine;
    internal IResourcesManager ResourcesManager => _resourcesManager;
    internal SceneManager SceneManager => _sceneManager;
    internal IUserProfile UserProfile => _userProfile;
    internal TimersManager TimersManager => _timersManager;
    internal ISaveManager SaveManager => _saveManager;
    internal IStorage[] Storages => _storages;
    internal IGameSettings GameSettings => _gameSettings;
    internal IAudioManager AudioManager => _audioManager;
    internal UIManager UIManager => _uiManager;
    internal UIRoot UIRoot => _uiRoot;
    internal GUILayerHolder GuiLayerHolder => _guiLayerHolder;
    internal IUIAggregator UIAggregator => _uiAggregator;

    public void Initialize()
    {
        // 1. The bus, first: constructors below register on it.
        _dispatcher = new SystemDispatcher();

        // 2. The profile, seeded from the starter set (the messages this raises reach nobody yet).
        _userProfile = new UserProfile(_dispatcher);

        // 3. The App object, with the components that host the application's events and the routines.
        var appObject = new SceneObject(AppObjectName);
        _application = appObject.AddComponent<App>();
        _coroutineEngine = appObject.AddComponent<CoroutineEngine>();

        // 4. Analytics, on the bus and the App's pause and quit.
        _analytics = new Bolterra.Analytics.Analytics(_dispatcher, _application);

        // 5. Resources.
        _resourcesManager = new ResourcesManager();
        _resourcesManager.Initialize();
        CheckFightConfiguration();

        // 6. The game loop. It is started here, with the physics step and the late phase, so that services driven
        //    by its physics-step tick (the timers, and through them periodic saving) run from the start.
        var gameLoop = appObject.AddComponent<Common.GameLoop>();
        _gameLoop = gameLoop;
        new InitGameLoopCommand(gameLoop, gameLoop).Do();

        // 7–8. Timers on the loop's physics step, and the save manager on the timers and the App's pause and quit.
        _timersManager = new TimersManager(_gameLoop);
        _saveManager = new SaveManager(_timersManager, _application);

        // 9–11. The profile's storage, the profile loaded from it, and saving from then on.
        var localStorage = LoadProfileAndStartSaving();

        // 12. The window manager, on the bus from here on.
        _uiManager = new UIManager(_dispatcher, _dispatcher);

        // 13–15. The UI root and its layers, which hang under its main canvas. Escape reaches the window manager
        //        last, after everything with a stronger claim on it.
        _uiRoot = _resourcesManager.FromComponentInNewPrefabResource<UIRoot>(UITemplates.UIRootPath);
        _guiLayerHolder = _resourcesManager.FromComponentInNewPrefabResource<GUILayerHolder>(UITemplates.LayersPath);
        _uiRoot.AttachLayers(_guiLayerHolder.Transform);
        _uiRoot.Escape.Fallback = _uiManager.OnEscape;

        // 16. What every window controller receives.
        _uiAggregator = new UIAggregator(_dispatcher, _uiRoot, _resourcesManager, _guiLayerHolder);

        // 17–18. The switches, read from the profile just loaded, then the audio that applies them.
        _gameSettings = new GameSettings(_userProfile.Inventory.Inventory, _dispatcher);
        _gameSettings.Initialize();
        _audioManager = new AudioManager(_coroutineEngine, _resourcesManager, _gameSettings);
        _audioManager.Initialize();

        // 19. The window controllers, each registered at once, in the order of the window table.
        RegisterWindows();
        localStorage.SaveFailed += ReportSaveFailed;

        // 20. The framework scene manager, while the first scene is active: it becomes the root scene.
        _sceneManager = new SceneManager();

        // 21. The state machine's owner.
        _gameFsmManager = new GameFSMManager(_resourcesManager, _dispatcher, _coroutineEngine, _userProfile, _sceneManager,
            new FightUI(_guiLayerHolder, _uiManager));

        // Opponents' names come from the text resource, before any fight draws one.
        BotNameGenerator.InitializeFromFile();

        Initialized?.Invoke();
    }

    /// <summary>Every save moment saves every storage, in order; the profile is loaded over its seeded state, then
    /// periodic saving starts.</summary>
    LocalStorage LoadProfileAndStartSaving()
    {
        var localStorage = new LocalStorage(_userProfile);
        _storages = new IStorage[] { localStorage };
        _saveManager.Saving += SaveStorages;
        localStorage.Load(_saveManager.Initialize);
        // A purchase, a selection, a fight's rewards or a new name is saved at the end of its frame: a crash or a
        // kill minutes before the next periodic save must not take it back.
        _dispatcher.Register<UpdateConsumablesMessage>(_ => SaveSoon());
        _dispatcher.Register<WeaponSelectedMessage>(_ => SaveSoon());
        _dispatcher.Register<RobotSelectedMessage>(_ => SaveSoon());
        _dispatcher.Register<ProfileChangedMessage>(_ => SaveSoon());
        return localStorage;
    }

    void ReportSaveFailed(string reason) => _dispatcher.RaiseEvent(new UI.Messages.UIOpenWindowMessage(new Bolterra.UI.Model.MessageUIModel(
        SaveFailedHeader, $"Your progress could not be saved ({reason}). The game goes on and the last saved progress is kept; " +
        "it is saved again at the next chance.",
        new Bolterra.UI.Model.MessageButton("OK", Bolterra.UI.UITheme.Palette.Accent, Cancels: true))));

    /// <summary>The fight's configuration is read now, not at the first DUEL: a broken value (no arena to draw, a
    /// spawn point far off the world) stops the start naming its file and field, rather than a fight that never
    /// shows.</summary>
    void CheckFightConfiguration()
    {
        var config = _resourcesManager.LoadResource<Bolterra.Configs.GameConfig>(Bolterra.Configs.GameConfig.AssetPath)
            ?? throw new Bolterra.Engine.Assets.AssetFormatException(Bolterra.Configs.GameConfig.AssetPath, 0, "the game configuration is missing");
        for (int n = 1; n <= config.CountScenes; n++)
            foreach (var kind in new[] { "SpawnPoints", "CameraPoints" })
            {
                string path = ArenaKit.PointsPath(BattleSettings.LocationNameOf(n), kind);
                if (Bolterra.Engine.Assets.Resources.Exists(path)) _resourcesManager.LoadResource<Bolterra.Configs.ScenePointsConfig>(path);
            }
    }

    void RegisterWindows()
    {
        _uiManager.AddWindow(LogicAtomWindow.Loader, new UILoaderController(_uiAggregator, false));
        _uiManager.AddWindow(LogicAtomWindow.Lobby, new UILobbyController(_uiAggregator, false));
        _uiManager.AddWindow(LogicAtomWindow.Game, new UIGameController(_uiAggregator, false));
        _uiManager.AddWindow(LogicAtomWindow.Message, new UIMessageController(_uiAggregator));
        _uiManager.AddWindow(LogicAtomWindow.License, new UIPolicyController(_uiAggregator));
        _uiManager.AddWindow(LogicAtomWindow.MainMenu, new UIMainMenuController(_userProfile, _uiAggregator, false));
        _uiManager.AddWindow(LogicAtomWindow.GameOver, new UIGameOverController(_uiAggregator, false));
        _uiManager.AddWindow(LogicAtomWindow.WeaponInventory, new UIInventoryWeaponsController(_userProfile, _uiAggregator, false));
        _uiManager.AddWindow(LogicAtomWindow.RobotsInventory, new UIInventoryRobotsController(_userProfile, _uiAggregator, false));
        _uiManager.AddWindow(LogicAtomWindow.Shop, new UIShopController(_uiAggregator, false));
        _uiManager.AddWindow(LogicAtomWindow.TournamentLobby, new UITournamentController(_uiAggregator, false));
        _uiManager.AddWindow(LogicAtomWindow.ResultOfFight, new UIResultOfFightController(_uiAggregator, false));
        _uiManager.AddWindow(LogicAtomWindow.GameSettings, new UISettingsController(_uiAggregator, _gameSettings, true));
        _uiManager.AddWindow(LogicAtomWindow.FightReport, new UIFightReportController(_uiAggregator, false));
        _uiManager.AddWindow(LogicAtomWindow.Career, new UICareerController(_userProfile, _uiAggregator, false));
        _uiManager.AddWindow(LogicAtomWindow.Versus, new UIVersusController(_userProfile, _uiAggregator, _network, false));
    }

    bool _saveQueued;

    void SaveSoon()
    {
        if (_saveQueued) return;
        _saveQueued = true;
        _coroutineEngine.WaitEndFrame(1, () =>
        {
            _saveQueued = false;
            SaveStorages();
        });
    }

    void SaveStorages()
    {
        foreach (var storage in _storages) storage.Save(() => { });
    }

    public void Run()
    {
        _dispatcher.Register<CloseApplicationMessage>(OnQuit);
        _gameFsmManager.Run();
    }

    public void OnQuit(CloseApplicationMessage msg) => Bolterra.Engine.Platform.Application.Quit(msg.ExitCode);
}
