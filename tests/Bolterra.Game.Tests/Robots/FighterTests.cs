/*
 * Exercises fighters that PlayersFactory builds from a PlayerInfo: how damage moves total and
 * per-part health, which notifications come out in what order, and which resource manager the
 * configurations are loaded through. A typical test opens a RobotsWorld, makes a Journal, gives
 * its dispatcher to the factory and passes the new fighter to Watch. Health messages from the
 * dispatcher and the fighter's own events then land in one list of strings, so a single comparison
 * checks content and order together. The last test, on fight records, needs neither world nor
 * journal.
 */
using Bolterra.Configs;
using Bolterra.Engine.Assets;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Scene;
using Common;
using Dispatcher;
using Messages;

namespace Bolterra.Game.Tests.Robots;

public class FighterTests
{
    const string Robot = "RobotScout";
    const string Weapon = "WeaponBlaster";

    /// <summary>
    /// Joins two notification channels: health arrives over the dispatcher, death and part loss as
    /// events of the fighter. The tests read Lines straight after a call, so they rely on the
    /// dispatcher delivering at once.
    /// </summary>
    sealed class Journal
    {
        public readonly List<string> Lines = new();
        public readonly SystemDispatcher Dispatcher = new();
        /// <summary>
        /// Registered before a fighter exists, so even a health message sent during creation would
        /// be recorded. The Assert.Empty for carried health of zero depends on that.
        /// </summary>
        public Journal() => Dispatcher.Register<PlayerHealthChangedMessage>(m => Lines.Add($"health {m.Uid} {m.Health.Value}"));
        /// <summary>
        /// Hands back the same fighter so that it can wrap the factory call. Its events are
        /// attached only after creation, so one raised while the fighter is being built would not
        /// show up here.
        /// </summary>
        public IPlayer Watch(IPlayer p)
        {
            p.Died += info => Lines.Add("died " + info.Uid);
            p.BodyPartDestroyed += part => Lines.Add("destroyed " + part);
            return p;
        }
    }

    /// <summary>
    /// Self gets uid "1" and the other types "2", which is where the "1" in the expected lines
    /// comes from. With health and parts left null, the fighter starts from the robot's base health
    /// and part table.
    /// </summary>
    static PlayerInfo Info(TypeOfPlayer type = TypeOfPlayer.Self, Func<float>? health = null,
        Dictionary<BodyPartId, BodyPartsHealthData>? parts = null) =>
        new(type == TypeOfPlayer.Self ? "1" : "2", "name", 0, type, Weapon, Robot, health, parts);

    [Fact]
    public void A_new_fighter_takes_the_robots_health_and_a_copy_of_its_part_table()
    {
        using var w = new RobotsWorld();
        var j = new Journal();
        var info = Info();
        var p = j.Watch(new PlayersFactory(j.Dispatcher).Create(info));
        var config = Resources.Load<ConsumableRobotConfig>("configs/consumables/" + Robot)!;
        Assert.Same(config, p.RobotConfig);
        Assert.Equal(config.BaseHealth, p.Health.Value);
        Assert.Equal(config.BaseHealth, p.Health.MaxValue);
        // The info was made without a table, so creating the fighter must have filled in these
        // eleven entries.
        Assert.Equal(11, info.BodyPartsHealthData.Count);
        Assert.Equal(config.GetData()[BodyPartId.Head].health, info.BodyPartsHealthData[BodyPartId.Head].health);
        // One hit is taken from two places: total health and the Head entry in the info's own
        // table. The fighter keeps no separate part table.
        p.SetDamage(10, BodyPartId.Head);
        // The asset's table is untouched.
        Assert.Equal(config.GetData()[BodyPartId.Head].health - 10, info.BodyPartsHealthData[BodyPartId.Head].health);
        Assert.NotEqual(config.GetData()[BodyPartId.Head].health, info.BodyPartsHealthData[BodyPartId.Head].health);
        Assert.Equal(new[] { $"health 1 {config.BaseHealth - 10}" }, j.Lines);
        Assert.False(p.Invulbarable);
    }

    [Fact]
    public void A_table_with_entries_is_used_unchanged()
    {
        using var w = new RobotsWorld();
        // The single entry holds 5, less than the 7 dealt later, so one table serves for both a
        // missing part and a part driven below zero.
        var carried = new Dictionary<BodyPartId, BodyPartsHealthData> { [BodyPartId.LeftKnee] = new() { parts = BodyPartId.LeftKnee, health = 5 } };
        var info = Info(parts: carried);
        var j = new Journal();
        var p = j.Watch(new PlayersFactory(j.Dispatcher).Create(info));
        // Same instance and still one entry: a table that arrives with content is neither replaced
        // nor topped up with the robot's other parts.
        Assert.Same(carried, info.BodyPartsHealthData);
        Assert.Single(carried);
        p.SetDamage(7, BodyPartId.Head);   // no entry: total health only
        p.SetDamage(7, BodyPartId.LeftKnee);
        // 5 - 7 would be -2, but the part stops at 0. Total health still loses the full 7 each
        // time, 14 together.
        Assert.Equal(0f, carried[BodyPartId.LeftKnee].health);
        Assert.Equal(p.Health.MaxValue - 14, p.Health.Value);
        Assert.Equal(new[] { $"health 1 {p.Health.MaxValue - 7}", $"health 1 {p.Health.MaxValue - 14}", "destroyed LeftKnee" }, j.Lines);
    }

    [Fact]
    public void A_killing_hit_that_empties_a_part_reports_health_then_death_then_the_part()
    {
        using var w = new RobotsWorld();
        var j = new Journal();
        // Total health of 30 and a part at 20 are both below the 50 dealt, so one call has to
        // raise all three notifications.
        var info = Info(health: () => 30);
        var p = j.Watch(new PlayersFactory(j.Dispatcher).Create(info));
        // Set only now, because the entry does not exist until the factory has filled the table.
        info.BodyPartsHealthData[BodyPartId.RightHip].health = 20;
        p.SetDamage(50, BodyPartId.RightHip);
        // A death listener can count on the health message having gone out already, but not yet on
        // the part's loss.
        Assert.Equal(new[] { "health 1 0", "died 1", "destroyed RightHip" }, j.Lines);
        Assert.Equal(0f, p.Health.Value);
    }

    [Fact]
    public void Carried_health_of_zero_starts_silent_and_dies_on_the_first_damage()
    {
        using var w = new RobotsWorld();
        var j = new Journal();
        // A supplied 0 counts as a real value, not as "none given", so the fighter does not fall
        // back to the robot's base health.
        var p = j.Watch(new PlayersFactory(j.Dispatcher).Create(Info(health: () => 0)));
        Assert.Equal(0f, p.Health.Value);
        Assert.Empty(j.Lines);
        p.SetDamage(1, BodyPartId.Chest);
        Assert.Equal(new[] { "health 1 0", "died 1" }, j.Lines);
        // Every later non-zero damage reports the clamped change and the death again.
        p.SetDamage(1, BodyPartId.Chest);
        // Two hits with a health line and a death line each make four.
        Assert.Equal(4, j.Lines.Count);
    }

    [Fact]
    public void Carried_health_above_the_base_stays()
    {
        using var w = new RobotsWorld();
        var j = new Journal();
        var p = new PlayersFactory(j.Dispatcher).Create(Info(health: () => 99999));
        Assert.Equal(99999f, p.Health.Value);
        // The maximum stays the robot's own figure, so Value can exceed MaxValue and a ratio of
        // the two can be above 1.
        Assert.True(p.Health.MaxValue < 99999f);
    }

    [Fact]
    public void Zero_damage_changes_nothing_but_repeats_the_loss_of_an_empty_part()
    {
        using var w = new RobotsWorld();
        var j = new Journal();
        var info = Info();
        var p = j.Watch(new PlayersFactory(j.Dispatcher).Create(info));
        p.SetDamage(0, BodyPartId.Head);
        Assert.Empty(j.Lines);
        // Writing to the entry directly raises nothing. The next hit, even one of 0, finds the
        // part empty and reports it, so the report depends on the part's state and not on a
        // change.
        info.BodyPartsHealthData[BodyPartId.Head].health = 0;
        p.SetDamage(0, BodyPartId.Head);
        // None has no part to report, so the one destroyed line stems from the Head call before
        // it.
        p.SetDamage(0, BodyPartId.None);
        Assert.Equal(new[] { "destroyed Head" }, j.Lines);
        Assert.Equal(p.Health.MaxValue, p.Health.Value);
    }

    /// <summary>
    /// IsType demands the exact class, so a fighter of a derived class would fail here.
    /// </summary>
    [Theory]
    [InlineData(TypeOfPlayer.Self, typeof(PlayerSelf))]
    [InlineData(TypeOfPlayer.Other, typeof(NetPlayer))]
    [InlineData(TypeOfPlayer.Bot, typeof(BotPlayer))]
    public void The_factory_makes_the_kind_of_the_type(TypeOfPlayer type, Type kind)
    {
        using var w = new RobotsWorld();
        Assert.IsType(kind, new PlayersFactory(new SystemDispatcher()).Create(Info(type)));
    }

    // Hands out another robot's configuration for the one asked for, so a load that bypasses it shows.
    sealed class SwappingResources : IResourcesManager
    {
        /// <summary>
        /// Filled before the name is swapped, so it shows what the caller asked for and not what it
        /// received.
        /// </summary>
        public readonly List<string> Asked = new();
        public bool IsInitialized => true;
        public event EventHandler? Initialized { add { } remove { } }
        public event EventHandler<EventArgsGeneric<float>>? InitializationProgress { add { } remove { } }
        public void Initialize() { }
        public T? LoadResource<T>(string name) where T : class
        {
            Asked.Add(name);
            // "configs/consumables/RobotScout" becomes "configs/consumables/RobotTitan"; a name
            // without RobotScout in it, such as the weapon's, passes through as it is.
            return Resources.Load<T>(name.Replace(Robot, "RobotTitan"));
        }
        /// <summary>
        /// Prefab requests are not expected in these tests, so one fails at once with its path in
        /// the message.
        /// </summary>
        public T FromComponentInNewPrefabResource<T>(string path) where T : class => throw new NotSupportedException(path);
        public void FromComponentInNewPrefabResourceAsync<T>(string path, Action<T> onLoaded) where T : class => throw new NotSupportedException(path);
    }

    [Theory]
    [InlineData(TypeOfPlayer.Self)]
    [InlineData(TypeOfPlayer.Other)]
    [InlineData(TypeOfPlayer.Bot)]
    public void Every_kind_loads_its_configurations_through_the_fights_manager(TypeOfPlayer type)
    {
        using var w = new RobotsWorld();
        var resources = new SwappingResources();
        var p = new PlayersFactory(new SystemDispatcher(), resources).Create(Info(type));
        // The info asks for RobotScout. Titan's configuration can only come from the swapping
        // manager, as a direct load would have returned Scout's.
        Assert.Same(Resources.Load<ConsumableRobotConfig>("configs/consumables/RobotTitan"), p.RobotConfig);
        // The order is fixed too: weapon first, then robot, each asked for once.
        Assert.Equal(new[] { "configs/consumables/" + Weapon, "configs/consumables/" + Robot }, resources.Asked);
    }

    [Fact]
    public void The_computer_takes_its_catalogue_from_the_fights_manager()
    {
        using var w = new RobotsWorld();
        var resources = new SwappingResources();
        var bot = new SceneObject("Bot").AddComponent<BotBehaviourHandler>();
        var self = new PlayersFactory(new SystemDispatcher()).Create(Info());
        // Both fighters come from factories without the swapping manager, so Asked holds only what
        // Setup itself requests.
        bot.Setup(new PlayersFactory(new SystemDispatcher()).Create(Info(TypeOfPlayer.Bot)), self, null!, resources: resources);
        Assert.Equal(new[] { ConsumablesConfig.AssetPath }, resources.Asked);
    }

    [Fact]
    public void The_factory_refuses_an_undefined_type_by_name()
    {
        using var w = new RobotsWorld();
        var e = Assert.ThrowsAny<Exception>(() => new PlayersFactory(new SystemDispatcher()).Create(Info(TypeOfPlayer.Undefined)));
        Assert.Equal("Error type player not found Undefined", e.Message);
    }

    [Fact]
    public void A_missing_configuration_is_broken_data_naming_the_path()
    {
        using var w = new RobotsWorld();
        // Built by hand because Info always names an existing robot. The weapon is valid, so the
        // failure must come from the robot's path.
        var info = new PlayerInfo("1", "n", 0, TypeOfPlayer.Self, Weapon, "RobotNobody");
        var e = Assert.Throws<AssetFormatException>(() => new PlayersFactory(new SystemDispatcher()).Create(info));
        Assert.Equal("configs/consumables/RobotNobody", e.Asset);
    }

    [Fact]
    public void Requests_become_events_and_dispose_keeps_only_death_and_part_listeners()
    {
        using var w = new RobotsWorld();
        var j = new Journal();
        var info = Info(health: () => 5);
        var p = j.Watch(new PlayersFactory(j.Dispatcher).Create(info));
        p.Shooting += s => j.Lines.Add("shoot " + (s == p));
        p.Aiming += v => j.Lines.Add("aim " + v);
        p.Shoot();
        p.Aim(-2.5f);
        // The flag is passed on to the info, so fighter and info report the same value.
        p.SetIsInvulbarable(true);
        Assert.True(p.Invulbarable);
        Assert.True(info.Invulnarable);
        // From here on Shoot and Aim may still be called but reach nobody, while Die still finds
        // its listener: three lines in the end, not five.
        p.Dispose();
        p.Shoot();
        p.Aim(1);
        p.Die();
        Assert.Equal(new[] { "shoot True", "aim -2.5", "died 1" }, j.Lines);
    }

    [Fact]
    public void Fight_records_start_as_described()
    {
        var r = new PlayerResultOfFight();
        Assert.Collection(r.Reward, a => Assert.Equal(("Star", 0), (a.Uid, a.Count)), b => Assert.Equal(("SoftMoney", 0), (b.Uid, b.Count)));
        Assert.Empty(r.HealthDatas);
        Assert.False(r.IsWin);
        // Each record needs a reward list of its own; a shared one would carry rewards from one
        // fight into the next.
        Assert.NotSame(r.Reward, new PlayerResultOfFight().Reward);
        var info = Info();
        info.SetIsInvulnarable(true);
        Assert.True(info.Invulnarable);
        // The number is padded to three digits, so 7 gives 007.
        Assert.Equal("scene_007", BattleSettings.LocationNameOf(7));
        var result = new ResultOfFight();
        Assert.Equal(new[] { TypeOfPlayer.Self, TypeOfPlayer.Bot }, result.Players.Select(x => x.TypeOfPlayer));
        Assert.Same(result, new GameOverResult(result).ResultOfFight);
    }
}
