/*
 * Collects the picks for a two-player fight and hands them over in a SystemStartGameMessage.
 * OnInitialize fills the pickers and subscribes to the view; OnFight then branches on the mode. At
 * one screen it raises the message at once, while over the network it opens a link and keeps a
 * LockstepSession in _session. From there OnTick updates the session and acts on its phase, ending
 * in StartNetworkFight or DropSession. A mode change, an ended session or a close disposes the
 * session, but after the handover to the fight _session is already null.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Bolterra.Configs;
using Bolterra.Content;
using Bolterra.Engine.Network;
using Bolterra.Messages;
using Bolterra.Profile;
using Bolterra.Settings;
using Bolterra.UI.Model;
using Bolterra.UI.View;
using Bolterra.Versus;
using Common.UI;
using Common.UI.Model;
using GamePlay;
using UI.Messages;

namespace Bolterra.UI.Controllers;

/// <summary>The versus set-up over the main menu. On one keyboard player 1 picks from what the profile owns and
/// player 2 (a guest) from the whole catalogue. Over the network this machine hosts (listening only on the address
/// typed) or joins one, picks its own fighter, and the fight starts once both games have agreed on it. Back or
/// Escape closes the window and drops a connection under way.</summary>
public class UIVersusController : Window
{
    public const string ViewName = "UIVersusView";
    public const string SecondName = "Player 2";
    public const int DefaultPort = VersusLaunch.DefaultPort;
    public const string SameScreen = VersusLaunch.SameScreen, Host = VersusLaunch.Host, Join = VersusLaunch.Join;
    const string NetworkKeys = "Pads, mouse, W / S and Space";

    readonly IUserProfile _userProfile;
    /// <summary>
    /// Null means no network play: ModesOf then offers one keyboard alone, and OnFight opens no
    /// link.
    /// </summary>
    readonly INetwork? _network;
    /// <summary>
    /// Supplies the time in seconds for LockstepSession.Update; a restart during a session would
    /// make that time jump back.
    /// </summary>
    readonly Stopwatch _clock = Stopwatch.StartNew();
    UIVersusView? _view;
    /// <summary>
    /// Owned here while set: DropSession disposes it, but StartNetworkFight clears it without
    /// disposing, because the fight goes on using it.
    /// </summary>
    LockstepSession? _session;

    public UIVersusController(IUserProfile userProfile, IUIAggregator aggregator, INetwork? network, bool isModal) : base(aggregator, isModal)
    {
        _userProfile = userProfile ?? throw new ArgumentNullException(nameof(userProfile));
        _network = network;
    }

    public override bool HandleAsTop() => true;

    public UIVersusView? View => _view;
    /// <summary>The connection being made, until the fight takes it over.</summary>
    public LockstepSession? Session => _session;

    IInventory Inventory => _userProfile.Inventory.Inventory;

    protected override void OnInitialize(BaseWindowModel? model)
    {
        _view = CreateView<UIVersusView>(ViewName, GUILayer.TopWindows, 0, true, true);
        var catalogue = Catalogue;
        _view.SetFirstName(_userProfile.Info.Name);
        _view.FirstRobot?.SetOptions(Options(catalogue, StorageType.Robots, Inventory), Inventory.UidSelectedRobot);
        _view.FirstWeapon?.SetOptions(Options(catalogue, StorageType.Weapons, Inventory), Inventory.UidSelectedWeapon);
        // A null owner lifts the ownership filter. With robots A, B and C, a first player on A
        // starts the guest on C, and one on C starts the guest on A.
        var robots = Options(catalogue, StorageType.Robots, null);
        var weapons = Options(catalogue, StorageType.Weapons, null);
        // The guest starts on something other than the host's pick, so a first fight is not a mirror match.
        _view.SecondRobot?.SetOptions(robots, robots.Count > 1 && robots[^1].Value != Inventory.UidSelectedRobot ? robots[^1].Value : robots.FirstOrDefault().Value);
        _view.SecondWeapon?.SetOptions(weapons, weapons.Count > 1 ? weapons[^1].Value : null);
        _view.Mode?.SetOptions(ModesOf(_network), SameScreen);
        // Values count from 0 and labels from 1, so value "0" reads GAMEPAD 1; -1 is the automatic
        // choice.
        var pads = new List<(string, string)> { ("-1", "AUTOMATIC") };
        for (int i = 0; i < Bolterra.Engine.Input.InputFrame.MaxGamepads; i++) pads.Add((i.ToString(CultureInfo.InvariantCulture), $"GAMEPAD {i + 1}"));
        var settings = Settings;
        _view.SecondDevice?.SetOptions(pads, (settings?.SecondGamepad ?? -1).ToString(CultureInfo.InvariantCulture));
        if (_view.SecondDevice != null) _view.SecondDevice.Changed += OnSecondDeviceChanged;
        _view.SetPort(DefaultPort.ToString(CultureInfo.InvariantCulture));
        if (_view.Mode != null) _view.Mode.Changed += OnModeChanged;
        OnModeChanged();
        _view.Fight += OnFight;
        _view.Tick += OnTick;
        _view.Close += OnCloseRequest;
        // Comes last, because Launch presses FIGHT and needs the pickers filled and the mode set
        // up.
        if (model is VersusWindowModel { Launch: var launch }) Launch(launch);
    }

    /// <summary>Fills the window in as the command line asked and presses FIGHT.</summary>
    void Launch(VersusLaunch launch)
    {
        var v = _view!;
        // The mode is set before FIGHT is pressed, because OnModeChanged drops the session and
        // rewrites the status.
        v.Mode?.SetOptions(ModesOf(_network), launch.Mode);
        OnModeChanged();
        // A robot or weapon the command line left out is null and keeps the profile's selection.
        if (launch.Robot != null) v.FirstRobot?.SetOptions(Options(Catalogue, StorageType.Robots, Inventory), launch.Robot);
        if (launch.Weapon != null) v.FirstWeapon?.SetOptions(Options(Catalogue, StorageType.Weapons, Inventory), launch.Weapon);
        if (launch.Address != null) v._address?.SetTextWithoutNotify(launch.Address.ToString());
        if (launch.IsNetwork) v.SetPort(launch.Port.ToString(CultureInfo.InvariantCulture));
        OnFight();
    }

    ConsumablesConfig? Catalogue => _Aggregator.ResourcesManager.LoadResource<ConsumablesConfig>(ConsumablesConfig.AssetPath);

    static List<(string, string)> ModesOf(INetwork? network)
    {
        var modes = new List<(string, string)> { (SameScreen, "ONE KEYBOARD") };
        if (network == null) return modes;
        modes.Add((Host, "HOST A NETWORK FIGHT"));
        modes.Add((Join, "JOIN A NETWORK FIGHT"));
        return modes;
    }

    string Mode => _view?.Mode?.Value ?? SameScreen;

    static DesktopSettings? Settings => Bolterra.Engine.Hosting.EngineHost.Current is { } host ? DesktopSettings.Of(host) : null;

    /// <summary>Who plays with what at this screen, as the devices stand now.</summary>
    public VersusDevices? Devices => Bolterra.Engine.Hosting.EngineHost.Current is { } host ? VersusDevices.Assign(DesktopSettings.Of(host), host.Input) : null;

    /// <summary>
    /// Stores the choice first, since ShowDevices works out the assignment from the settings.
    /// Without AllowLeadingSign the value "-1" would not parse.
    /// </summary>
    void OnSecondDeviceChanged()
    {
        if (Settings is { } s && int.TryParse(_view?.SecondDevice?.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int pad)) s.SecondGamepad = pad;
        ShowDevices();
    }

    /// <summary>At one screen, each side's devices and, while player 2 has none, what is missing.</summary>
    void ShowDevices()
    {
        if (_view == null || Mode != SameScreen || Devices is not { } d) return;
        _view.ShowDevices(d.FirstText, d.SecondText);
        // A missing device overwrites the status. Once none is missing, only a status in the
        // warning colour is cleared, so ordinary hints stay.
        if (d.Missing != null) _view.SetStatus(d.Missing, problem: true);
        else if (_view._status?.Color == UITheme.Palette.Warning) _view.SetStatus("");
    }

    void OnModeChanged()
    {
        if (_view == null) return;
        DropSession();
        bool network = Mode != SameScreen;
        _view.ShowMode(network, network ? NetworkKeys : VersusTemplates.FirstKeys, network ? "Picks on their own machine" : VersusTemplates.SecondKeys);
        ShowDevices();
        _view.SetSecondName(network ? "" : SecondName);
        // Written after ShowDevices, so it replaces that method's message. At one screen the text
        // is empty, and the next tick puts a missing-device message back.
        _view.SetStatus(Mode switch
        {
            Host => $"Listens on the address typed (this machine's own) for one player; port {DefaultPort} unless you change it.",
            Join => "Type the host's address and port.",
            _ => "",
        });
    }

    /// <summary>The robots or weapons of the catalogue by name; with <paramref name="owner"/>, only those it owns.</summary>
    List<(string Value, string Name)> Options(ConsumablesConfig? catalogue, StorageType kind, IInventory? owner)
    {
        var list = new List<(string, string)>();
        if (catalogue == null) return list;
        var (robotName, weaponName) = CatalogueNames.Of(_Aggregator);
        var name = kind == StorageType.Robots ? robotName : weaponName;
        // Keeps the catalogue's order, on which the guest's starting picks depend: they come from
        // the end of the list.
        foreach (var (uid, _) in catalogue.GetConsumables(kind))
            if (owner == null || Economy.IsOwned(owner, uid)) list.Add((uid, name(uid)));
        return list;
    }

    void OnFight()
    {
        var v = _view;
        if (v?.FirstRobot?.Value is not { } robot || v.FirstWeapon?.Value is not { } weapon) return;
        if (Mode == SameScreen)
        {
            if (v.SecondRobot?.Value is not { } secondRobot || v.SecondWeapon?.Value is not { } secondWeapon) return;
            // Worked out afresh at the press. It is null without a running host; the check then
            // passes and the fight gets gamepads 0 and -1.
            var devices = Devices;
            if (devices?.Missing != null)
            {
                v.SetStatus(devices.Missing, problem: true);
                return;
            }
            _Aggregator.Broadcaster.RaiseEvent(new SystemStartGameMessage(new VersusSetup(robot, weapon, SecondName, secondRobot, secondWeapon)
            {
                FirstGamepad = devices?.FirstGamepad ?? 0,
                SecondGamepad = devices?.SecondGamepad ?? -1,
            }));
            return;
        }
        // A press while a session exists is ignored; otherwise a new session would replace the
        // first without disposing it.
        if (_session != null || _network == null) return;
        // TryParse reads numeric addresses and looks up no names, so "localhost" is refused.
        if (!IPAddress.TryParse(v.AddressText.Trim(), out var address))
        {
            v.SetStatus("Type an IP address, such as 192.168.1.20 (or 127.0.0.1 on this machine).", problem: true);
            return;
        }
        // NumberStyles.None admits digits alone: "7000" passes, "+7000" and "-1" do not parse, and
        // "0" and "65536" parse but fall outside the range.
        if (!int.TryParse(v.PortText.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
        {
            v.SetStatus("The port is a number from 1 to 65535.", problem: true);
            return;
        }
        bool host = Mode == Host;
        INetLink link;
        // A NetLinkException ends as a status text. _session is still null then, so the player can
        // correct the entry and press FIGHT again.
        try
        {
            link = host ? _network.Host(address, port) : _network.Join(address, port);
        }
        catch (NetLinkException e)
        {
            v.SetStatus(e.Message, problem: true);
            return;
        }
        // The other game reads the name, robot and weapon back as its session's Remote.
        var hello = new VersusHello(GamePlayManager.GameVersion, _userProfile.Info.Name, robot, weapon);
        _session = new LockstepSession(link, host, hello, NetworkVersusCommands.CommandSize, Random.Range(int.MinValue, int.MaxValue));
        v.SetStatus(host ? $"Waiting for the other player on {address}:{port} …" : $"Connecting to {address}:{port} …");
    }

    void OnTick()
    {
        ShowDevices();
        // Held in a local, because DropSession and StartNetworkFight set the field to null during
        // this method.
        var session = _session;
        if (session == null || _view == null) return;
        session.Update(_clock.Elapsed.TotalSeconds);
        switch (session.Phase)
        {
            // The message is read before the session is disposed; with the field null again, FIGHT
            // can open a new link.
            case VersusPhase.Ended:
                _view.SetStatus(session.EndMessage, problem: true);
                DropSession();
                break;
            case VersusPhase.Handshake:
                _view.SetStatus("Connected: agreeing on the fight …");
                if (session.Remote != null) _view.SetSecondName(session.Remote.Name);
                break;
            case VersusPhase.Running:
                StartNetworkFight(session);
                break;
        }
    }

    void StartNetworkFight(LockstepSession session)
    {
        var remote = session.Remote!;
        var mine = (Robot: _view!.FirstRobot!.Value!, Weapon: _view.FirstWeapon!.Value!);
        // Both games must agree on the sides, so the host's fighter comes first on each machine.
        // If Ann hosts and Bob joins, Ann's game puts its own picks first, and Bob's game puts
        // Ann's first, with her name in FirstName, and its own second.
        var setup = session.IsHost
            ? new VersusSetup(mine.Robot, mine.Weapon, remote.Name, remote.Robot, remote.Weapon) { Network = session }
            : new VersusSetup(remote.Robot, remote.Weapon, _userProfile.Info.Name, mine.Robot, mine.Weapon) { Network = session, FirstName = remote.Name };
        // The fight owns the connection from here.
        _session = null;
        // Raised only after the field is cleared: if the message closes this window, OnClose calls
        // DropSession, which would otherwise dispose the fight's connection.
        _Aggregator.Broadcaster.RaiseEvent(new SystemStartGameMessage(setup));
    }

    void DropSession()
    {
        _session?.Dispose();
        _session = null;
    }

    void OnCloseRequest() => _Aggregator.Broadcaster.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.Versus, WindowResult.Back));

    public override bool EscapeClick()
    {
        if (_view == null) return false;
        OnCloseRequest();
        return true;
    }

    protected override void OnClose()
    {
        // Ends a connection still being made; after a handover the field is null and the fight's
        // session is left alone.
        DropSession();
        if (_view != null)
        {
            _view.Fight -= OnFight;
            _view.Tick -= OnTick;
            _view.Close -= OnCloseRequest;
            if (_view.Mode != null) _view.Mode.Changed -= OnModeChanged;
            if (_view.SecondDevice != null) _view.SecondDevice.Changed -= OnSecondDeviceChanged;
        }
        _view = null;
    }
}
