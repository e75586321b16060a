using Bolterra.Configs;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;
using Bolterra.Profile;
using Bolterra.UI.Model;
using FSM;
using UI.Messages;
using Resources = Bolterra.Engine.Assets.Resources;

namespace Bolterra.Versus;

/// <summary>What <c>--versus</c> starts: the picks are checked against the catalogue before the game runs, and once
/// the main menu is up against what the profile owns; then the versus window opens filled in and FIGHT is pressed.
/// A pick the profile does not own ends the run with the reason, as a bad argument.</summary>
public sealed class VersusLauncher : Behaviour
{
    public const string ObjectName = "VersusLauncher";

    [NotCopied] VersusLaunch? _launch;
    [NotCopied] Action<string>? _refuse;

    /// <summary>Null when the fight will be asked for once the menu is up, else why it cannot. <paramref name="refuse"/>
    /// is told a refusal found later (the run then quits with exit code 2).</summary>
    public static string? Start(EngineHost host, VersusLaunch launch, Action<string> refuse)
    {
        ArgumentNullException.ThrowIfNull(launch);
        host.MakeCurrent();
        var catalogue = Resources.Load<ConsumablesConfig>(ConsumablesConfig.AssetPath);
        if (catalogue == null) return "the catalogue of robots and weapons is missing";
        if (!TryName(catalogue, StorageType.Robots, launch.Robot, "--robot", out string? robot, out string? error)) return error;
        if (!TryName(catalogue, StorageType.Weapons, launch.Weapon, "--weapon", out string? weapon, out error)) return error;
        // With --demo the autopilot fights this fight only: it does not wander off into duels afterwards.
        var pilot = host.FindObjectOfType<DemoAutopilot>();
        if (pilot != null) pilot.FightsOnly = true;
        var o = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(o);
        var launcher = o.AddComponent<VersusLauncher>();
        launcher._launch = launch with { Robot = robot, Weapon = weapon };
        launcher._refuse = refuse;
        return null;
    }

    /// <summary>The catalogue's own spelling of <paramref name="asked"/> (any case); null asked is null.</summary>
    static bool TryName(ConsumablesConfig catalogue, StorageType kind, string? asked, string option, out string? uid, out string? error)
    {
        uid = error = null;
        if (asked == null) return true;
        var all = catalogue.GetConsumables(kind).Select(e => e.Key).ToArray();
        uid = all.FirstOrDefault(k => string.Equals(k, asked, StringComparison.OrdinalIgnoreCase));
        if (uid != null) return true;
        error = $"{option} {asked}: there is no such {(kind == StorageType.Robots ? "robot" : "weapon")} (there are {string.Join(", ", all)})";
        return false;
    }

    protected override void Update()
    {
        if (_launch == null) return;
        var host = EngineHost.RequireCurrent();
        var root = host.FindObjectOfType<Bootstrapper>()?.Root;
        if (root == null || ((GameFSM)root.FsmManager.Fsm).CurrentState is not MainMenuFSMObject) return;
        if (host.FindObjectOfType<MainMenuRoot>() == null) return;
        var launch = _launch;
        _launch = null;
        Destroy(SceneObject);
        var inventory = root.UserProfile.Inventory.Inventory;
        foreach (var (option, uid) in new[] { ("--robot", launch.Robot), ("--weapon", launch.Weapon) })
        {
            if (uid == null || Economy.IsOwned(inventory, uid)) continue;
            _refuse?.Invoke($"{option} {uid}: this profile does not own it; a versus fighter is one of your own");
            host.RequestQuit(2);
            return;
        }
        root.Dispatcher.RaiseEvent(new UIOpenWindowMessage(new VersusWindowModel(launch)));
    }
}
