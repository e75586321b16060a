using System.Numerics;
using Bolterra.Engine.Assets;
using Bolterra.Engine.Hosting;
using Bolterra.Messages;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using Bolterra.UI.Controllers;
using Bolterra.UI.Model;
using Common;
using Common.UI;
using Common.UI.Model;
using Dispatcher;
using Messages;
using UI.Messages;

namespace Bolterra.Content.Dev;

/// <summary>"--scene hud": the fight window over the first arena with two robots and the touch pads, then the pause
/// panel, then the fight result as a duel victory, a tournament loss and a duel loss, in a loop of 16 seconds of real
/// time: 0–5 s the fight (countdown from 1 s, both fighters hurt), 5–8 s paused, 8–11 s victory, 11–14 s the
/// tournament place, 14–16 s "WASTED!". The windows are the game's own, opened through its window manager.</summary>
public sealed class HudDevScene : IDevScene
{
    public string Name => "hud";

    public Action<Bolterra.Engine.Scene.Scene> Install(EngineHost host)
    {
        GameSetup.Install(host);
        var weapons = DevGuns.WeaponPrefabs(host);
        return scene =>
        {
            Arenas.All[0].Build(scene);
            var spawns = new List<PointData>();
            var location = Scenes.FindObjectOfType<LocationRoot>();
            location?.FillSpawnPoints(spawns);
            var left = spawns.Count > 0 ? spawns[0].Position : new Vector3(-3.5f, 0, 0);
            var right = spawns.Count > 1 ? spawns[1].Position : new Vector3(3.5f, 0, 0);
            string weapon = weapons.Count > 0 ? weapons[0] : "";
            var self = RobotStage.Robot(RobotLook.Titan.PrefabName, weapon, left, 90f);
            RobotStage.Robot(RobotLook.Scout.PrefabName, weapons.Count > 1 ? weapons[1] : weapon, right, -90f, self, "2");
            new SceneObject("HudDirector").AddComponent<HudDirector>();
        };
    }
}

/// <summary>Builds the window machinery as start-up does and walks the fight windows through their states.</summary>
public sealed class HudDirector : Behaviour
{
    public const float Loop = 16f;

    SystemDispatcher _bus = null!;
    UIGameController _game = null!;
    IPlayer _self = null!;
    IPlayer _bot = null!;
    float _startedAt;
    int _phase = -1;

    protected override void Start()
    {
        _bus = new SystemDispatcher();
        var manager = new UIManager(_bus, _bus);
        var resources = new ResourcesManager();
        resources.Initialize();
        var root = resources.FromComponentInNewPrefabResource<UIRoot>(UITemplates.UIRootPath);
        var layers = resources.FromComponentInNewPrefabResource<GUILayerHolder>(UITemplates.LayersPath);
        root.AttachLayers(layers.Transform);
        root.Escape.Fallback = manager.OnEscape;
        var aggregator = new UIAggregator(_bus, root, resources, layers);
        _game = new UIGameController(aggregator, false);
        manager.AddWindow(LogicAtomWindow.Game, _game);
        manager.AddWindow(LogicAtomWindow.ResultOfFight, new UIResultOfFightController(aggregator, false));
        // The pads lie under the fight window, as in a fight.
        EngineObject.Instantiate(Resources.Load<SceneObject>(TouchControlsTemplates.DualTouchCarControlsPath)!, layers.GetLayer(GUILayer.Controls), worldPositionStays: false);
        // What the fight manager does with a pause.
        _bus.Register<SystemGamePausedMessage>(m => Time.TimeScale = m.IsPaused ? 0f : 1f);
        _startedAt = Time.UnscaledElapsed;
    }

    protected override void Update()
    {
        float t = (Time.UnscaledElapsed - _startedAt) % Loop;
        int phase = t < 5f ? 0 : t < 8f ? 1 : t < 11f ? 2 : t < 14f ? 3 : 4;
        if (t >= 0.6f && phase == 0 && _self != null && _self.Health.Value == _self.Health.MaxValue)
        {
            _self.Health.Value = _self.Health.MaxValue * 0.64f;
            _bot.Health.Value = _bot.Health.MaxValue * 0.27f;
        }
        if (phase == _phase) return;
        _phase = phase;
        switch (phase)
        {
            case 0:
                Close(LogicAtomWindow.ResultOfFight);
                _self = new PlayerSelf(new PlayerInfo("1", "Ada <Iron> Lovelace", 0, TypeOfPlayer.Self, "WeaponBlaster", "RobotTitan"), _bus);
                _bot = new BotPlayer(new PlayerInfo("2", "Crusher-9", 1, TypeOfPlayer.Bot, "WeaponRepeater", "RobotScout"), _bus);
                _bus.RaiseEvent(new UIOpenWindowMessage(new GameUIModel(new BattleSettings(new[] { _self, _bot }, GameMode.Duel, "scene_001"))));
                break;
            case 1:
                _game.View?._pauseButton?.OnClick.Invoke();
                break;
            case 2:
                _bus.RaiseEvent(new SystemGamePausedMessage(false));
                Close(LogicAtomWindow.Game);
                OpenResult(GameMode.Duel, won: true, stage: 0, stars: 1, coins: 150);
                break;
            case 3:
                Close(LogicAtomWindow.ResultOfFight);
                OpenResult(GameMode.Tournament, won: false, stage: 8, stars: 0, coins: 60);
                break;
            case 4:
                Close(LogicAtomWindow.ResultOfFight);
                OpenResult(GameMode.Duel, won: false, stage: 0, stars: 0, coins: 40);
                break;
        }
    }

    void Close(LogicAtomWindow window) => _bus.RaiseEvent(new UICloseWindowMessage(window, WindowResult.Undefined));

    void OpenResult(GameMode mode, bool won, int stage, int stars, int coins)
    {
        var result = new ResultOfFight { Settings = new BattleSettings(Array.Empty<IPlayer>(), mode, "scene_001"), Stage = stage };
        result.Players[0].IsWin = won;
        result.Players[0].Reward = new[] { new Bolterra.Configs.ConsumableModel("Star", stars), new Bolterra.Configs.ConsumableModel("SoftMoney", coins) };
        result.Players[1].IsWin = !won;
        _bus.RaiseEvent(new UIOpenWindowMessage(new ResultOfFightUIModel(new GameOverResult(result)) { CanWatchAgain = true }));
    }
}
