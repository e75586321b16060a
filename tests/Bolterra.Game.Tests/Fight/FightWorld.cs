using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Platform;
using Bolterra.Engine.UI;
using Bolterra.Game.Tests.Support;
using Bolterra.Messages;
using Common.UI.Model;
using FSM;
using GamePlay;

namespace Bolterra.Game.Tests.Fight;

/// <summary>The whole game in a headless host, brought to the main menu, with a data folder of its own. Windows the
/// game does not register yet are stood in for, so the fight states can open and close them.</summary>
internal sealed class FightWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly LogCapture Log;
    public readonly string DataFolder;
    public readonly UITestDriver Driver;
    public readonly List<string> Journal = new();
    int _nextFinger = 40;

    public FightWorld(int seed = 1, double frameStep = 1.0 / 60.0, bool agreed = true, Bolterra.Engine.Network.INetwork? network = null)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "bolterra-fight-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Host = new HeadlessHost(new HostOptions
        {
            LogToConsole = false,
            Seed = seed,
            FrameStep = frameStep,
            DataFolder = DataFolder,
            ScreenWidth = 1280,
            ScreenHeight = 720,
            AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets"),
        });
        Host.Network = network;
        Log = Bolterra.Engine.Platform.Log.Capture();
        // Agreed before: no consent window over the fight.
        if (agreed) Preferences.SetInt(LicenseAgreementVerificationCommand.LicenseKey, 1);
        GameSetup.Install(Host);
        Host.Scenes.LoadScene(GameSetup.FirstScene);
        Host.Step();
        foreach (var w in new[] { LogicAtomWindow.MainMenu, LogicAtomWindow.Game, LogicAtomWindow.ResultOfFight })
            if (!Root.UIManager.IsRegistered(w)) Root.UIManager.AddWindow(w, new StandInWindow(Root.UIAggregator));
        // Without the agreement the start-up waits for the consent window and goes on from there by itself.
        if (agreed)
        {
            Root.Dispatcher.RaiseEvent(new SystemLoadingCompleteMessage());
            Assert.True(Host.RunUntil(() => Host.FindObjectOfType<MainMenuRoot>() != null, 5), "the main menu never loaded");
        }
        Driver = new UITestDriver(Host);
        var bus = Root.Dispatcher;
        bus.Register<global::UI.Messages.UIOpenWindowMessage>(m => Journal.Add($"open {m.Model.TypeWindow}"));
        bus.Register<global::UI.Messages.UICloseWindowMessage>(m => Journal.Add($"close {m.WindowType} {m.WindowResult}"));
        bus.Register<Bolterra.Analytics.LevelStartedEvent>(e => Journal.Add("level_start " + Describe(e)));
        bus.Register<Bolterra.Analytics.LevelFinishedEvent>(e => Journal.Add("level_finish " + Describe(e)));
        bus.Register<UpdateConsumablesMessage>(_ => Journal.Add("consumables"));
    }

    static string Describe(Bolterra.Analytics.BaseAnalyticsEvent e) => string.Join(" ", e.Data.Select(kv => $"{kv.Key}={kv.Value}"));

    public bool InMainMenu => State is MainMenuFSMObject;

    /// <summary>The lines the analytics sink has written so far (after asking it to flush).</summary>
    public string[] AnalyticsLines()
    {
        Host.Analytics.Flush();
        var path = Path.Combine(DataFolder, AnalyticsSink.FileName);
        return File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>();
    }

    /// <summary>Every live object in the loaded scenes and the keep-alive scene, but those <paramref name="skip"/> names.</summary>
    public int LiveObjects(Func<Bolterra.Engine.Scene.SceneObject, bool>? skip = null)
    {
        int count = 0;
        void Walk(Bolterra.Engine.Scene.SceneObject o)
        {
            if (o.IsDestroyed || skip?.Invoke(o) == true) return;
            count++;
            foreach (var c in o.Transform.Children) Walk(c.SceneObject);
        }
        foreach (var s in Host.Scenes.LoadedScenes) foreach (var r in s.GetRootObjects()) Walk(r);
        foreach (var r in Host.Scenes.KeepAliveScene.GetRootObjects()) Walk(r);
        return count;
    }

    public GameRoot Root => Host.FindObjectOfType<Bootstrapper>()!.Root!;
    public Common.IFiniteStateMachineObject? State => ((GameFSM)Root.FsmManager.Fsm).CurrentState;
    public DuelGameFSMObject? Duel => State as DuelGameFSMObject;
    public TournamentGameFSMObject? Tournament => State as TournamentGameFSMObject;
    public BaseGameFSMObject? Fight => State as BaseGameFSMObject;
    public GamePlayManager? Manager => Fight?.FightManager as GamePlayManager;
    public Bolterra.Profile.IInventory Inventory => Root.UserProfile.Inventory.Inventory;

    /// <summary>Starts a duel from the main menu and runs until its countdown has ended.</summary>
    public GamePlayManager StartDuel()
    {
        Root.Dispatcher.RaiseEvent(new SystemStartGameMessage(GameStates.GameDuel));
        Assert.True(Host.RunUntil(() => Manager?.IsRunning == true, 10), "the duel never got going");
        return Manager!;
    }

    /// <summary>Starts a duel through the main menu's buttons, as a player does.</summary>
    public GamePlayManager StartDuelFromTheMenu()
    {
        Assert.True(Driver.WaitForButton("ButtonPlay"));
        Driver.Click("ButtonPlay");
        Driver.Click("ButtonDuel");
        Assert.True(Host.RunUntil(() => Manager?.IsRunning == true, 10), "the duel never got going");
        return Manager!;
    }

    public MobileControlRig Rig => Host.FindObjectOfType<MobileControlRig>()!;

    static Vector2 CentreOf(TouchPad pad) => (pad._rig ?? RectTransform.Of(pad.SceneObject)).ScreenRect.Center;

    /// <summary>A release on the shooting pad: a finger down, held a frame, lifted.</summary>
    public void Fire()
    {
        // The pads go off when the player falls: a press after that has nothing to press.
        if (Host.FindObjectOfType<MobileControlRig>() == null) return;
        var p = CentreOf(Rig.ShootingPad!);
        int finger = _nextFinger++;
        Host.Input.InjectTouchBegin(finger, p);
        Host.Step();
        Host.Input.InjectTouchEnd(finger);
        Host.Step();
    }

    /// <summary>A drag on the aiming pad by <paramref name="pixels"/> upwards: down, one move, up.</summary>
    public void Aim(float pixels)
    {
        if (Host.FindObjectOfType<MobileControlRig>() == null) return;
        var p = CentreOf(Rig.AimingPad!);
        int finger = _nextFinger++;
        Host.Input.InjectTouchBegin(finger, p);
        Host.Step();
        Host.Input.InjectTouchMove(finger, p + new Vector2(0, pixels));
        Host.Step();
        Host.Input.InjectTouchEnd(finger);
        Host.Step();
    }

    static float Elevation(Vector3 v) => MathF.Atan2(v.Y, MathF.Sqrt(v.X * v.X + v.Z * v.Z)) * (180f / MathF.PI);

    /// <summary>Drags on the aiming pad until the player's gun points at the world point (within a degree).</summary>
    public void AimAt(Vector3 point)
    {
        for (int i = 0; i < 6 && Manager != null; i++)
        {
            var weapon = Manager.WeaponViews[0];
            float error = Elevation(weapon.Direction) - Elevation(point - weapon.MuzzlePoint);
            if (MathF.Abs(error) < 1f) return;
            // A drag up lowers the arm's pitch angle by half its pixels; a larger angle points lower.
            Aim(-2f * error);
        }
    }

    /// <summary>The player's side of a fight: aim at the opponent's chest and fire, as fast as the gun allows,
    /// until the fight ends or the time runs out.</summary>
    public void FightThroughThePads(double maxSeconds = 120)
    {
        var m = Manager!;
        var bot = m.CharacterViews[1];
        double until = Host.Time.UnscaledElapsed + maxSeconds;
        float rate = Fight!.BattleSettings!.Players[0].WeaponConfig.RateOfFire;
        while (m.IsRunning && Host.Time.UnscaledElapsed < until)
        {
            var chest = bot.GetBodyParts().FirstOrDefault(b => b.BodyPartId == Bolterra.Engine.Ragdoll.BodyPartId.Chest);
            if (chest != null) AimAt(chest.Transform.Position);
            Fire();
            Host.RunFor(rate);
        }
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        try { Directory.Delete(DataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
