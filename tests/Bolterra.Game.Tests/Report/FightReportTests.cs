/*
 * Plays scripted fights between two robots and checks the report, the health plot and the body
 * picture made from them. ScriptedFight owns both players and a recorder that reads its time from
 * the Now field, so a test sets Now before each event. The recorder needs Begin first, then shots,
 * hits, damage and falls, and Finish last to give the report. PlayScript is the fight that two of
 * the tests share, so a change to its times or damage alters the expected numbers in both.
 * Expected health values come from the robot's config and are not written out.
 */
using System.Numerics;
using Bolterra.Configs;
using Bolterra.Engine.Assets;
using Bolterra.Engine.Ragdoll;
using Bolterra.Game.Tests.Robots;
using Bolterra.UI;
using Bolterra.UI.View;
using Dispatcher;

namespace Bolterra.Game.Tests.Report;

public class FightReportTests
{
    const string Robot = "RobotScout";

    /// <summary>Two fighters and a recorder on a clock the test moves; nothing fires real bullets.</summary>
    sealed class ScriptedFight
    {
        /// <summary>
        /// Read by the recorder through the lambda in the constructor each time it needs the time,
        /// so an assignment here takes effect at the next event.
        /// </summary>
        public float Now;
        public readonly IPlayer Self, Bot;
        public readonly FightRecorder Recorder;

        public ScriptedFight(string selfWeapon, string botWeapon)
        {
            var factory = new PlayersFactory(new SystemDispatcher());
            Self = factory.Create(new PlayerInfo("1", "Ada", 0, TypeOfPlayer.Self, selfWeapon, Robot));
            Bot = factory.Create(new PlayerInfo("2", "Rust", 1, TypeOfPlayer.Bot, botWeapon, Robot));
            Recorder = new FightRecorder(new[] { Self, Bot }, GameMode.Duel, 0, () => Now);
        }

        /// <summary>A bullet of <paramref name="from"/> strikes <paramref name="to"/> on a part for some damage, as the
        /// fight manager resolves it: the hit is reported, then the damage is taken.</summary>
        public void Hit(IPlayer from, IPlayer to, BodyPartId part, float damage)
        {
            // The recorder takes the struck player before the shooter, the reverse of this
            // method's own order; swapping them would credit the hit to the wrong fighter.
            Recorder.OnBulletHit(part, to.PlayerInfo, from.PlayerInfo);
            to.SetDamage(damage, part);
        }
    }

    static ConsumableRobotConfig RobotConfig => Resources.Load<ConsumableRobotConfig>("configs/consumables/" + Robot)!;

    /// <summary>A single-shot gun against a shotgun: two shots and two hits by the player, one blast of pellets
    /// with two hits by the opponent, a fall, the head shot off, the kill, and events after the death that must not
    /// count.</summary>
    static (ScriptedFight Fight, FightReport Report) PlayScript()
    {
        var f = new ScriptedFight("WeaponBlaster", "WeaponScattergun");
        // Damage equal to the full health of the head takes it off with a single hit, whatever
        // value the config holds.
        float head = RobotConfig.GetData()[BodyPartId.Head].health;
        // The clock starts at 10 and not 0, so the report's times prove to be measured from Begin:
        // 13 becomes 3 and 15 becomes 5.
        f.Now = 10f;
        f.Recorder.Begin(null);
        f.Now = 11f;
        f.Self.Shoot();
        f.Now = 11.5f;
        f.Hit(f.Self, f.Bot, BodyPartId.Chest, 30);
        f.Now = 12f;
        // One blast counts in the report as as many shots as the weapon has pellets, so accuracy
        // here is 2 divided by the pellet count.
        f.Bot.Shoot();
        f.Hit(f.Bot, f.Self, BodyPartId.LeftKnee, 10);
        f.Hit(f.Bot, f.Self, BodyPartId.LeftKnee, 10);
        f.Now = 13f;
        f.Recorder.KnockedDown(1);
        f.Recorder.KnockedDown(1); // still lying: the same fall
        f.Now = 14f;
        f.Self.Shoot();
        f.Hit(f.Self, f.Bot, BodyPartId.Head, head);
        f.Bot.SetDamage(5, BodyPartId.Head); // the part is gone already: not lost twice
        f.Now = 15f;
        // Taking exactly what health is left brings it to 0 and ends the fight at 15, which is 5
        // seconds after Begin, although Finish is called at 16.
        f.Bot.SetDamage(f.Bot.Health.Value, BodyPartId.Spine);
        f.Now = 16f;
        // The end delay: nothing here belongs to the fight.
        f.Self.Shoot();
        f.Hit(f.Bot, f.Self, BodyPartId.Chest, 40);
        f.Recorder.KnockedDown(0);
        return (f, f.Recorder.Finish(won: true));
    }

    [Fact]
    public void A_scripted_fight_gives_its_shots_hits_damage_falls_parts_and_length()
    {
        using var w = new RobotsWorld();
        var (f, r) = PlayScript();
        int pellets = f.Bot.WeaponConfig.BulletsPerShot;
        float baseHealth = RobotConfig.BaseHealth;
        float head = RobotConfig.GetData()[BodyPartId.Head].health;
        float knee = RobotConfig.GetData()[BodyPartId.LeftKnee].health;

        Assert.Equal((GameMode.Duel, 0, true, 5f), (r.Mode, r.Stage, r.Won, r.Seconds));
        var (self, bot) = (r.Self, r.Opponent);
        Assert.Equal(("Ada", 2, 2, 1f), (self.Name, self.Shots, self.Hits, self.Accuracy));
        Assert.Equal((pellets, 2), (bot.Shots, bot.Hits));
        Assert.Equal(2f / pellets, bot.Accuracy, 4);
        // The total is 30, the head's health, 5 and the killing blow, which together make up the
        // whole base health. The last two came through SetDamage alone, so they count as damage
        // dealt but not as hits, and Hits stays at 2.
        Assert.Equal(baseHealth, self.DamageDealt);
        Assert.Equal(baseHealth, bot.DamageTaken);
        // Two pellets of 10 each; the 40 dealt after the opponent's death is left out.
        Assert.Equal(20f, self.DamageTaken);
        Assert.Equal(20f, bot.DamageDealt);
        Assert.Equal((0, 1), (self.KnockDowns, bot.KnockDowns));
        Assert.Equal(new[] { BodyPartId.Head }, bot.PartsLost);
        Assert.Empty(self.PartsLost);
        Assert.Equal((baseHealth, baseHealth - 20f, baseHealth), (self.StartHealth, self.EndHealth, self.MaxHealth));
        Assert.Equal(0f, bot.EndHealth);

        // The parts: the head gone, the knee worn by its two hits, the rest as new.
        Assert.True(bot.Parts[BodyPartId.Head].TornOff);
        Assert.Equal(1f, bot.Parts[BodyPartId.Head].Level);
        // Damage is the share of the part's own health that is lost, here 20 over the knee's
        // health, and not a share of the robot's total.
        Assert.Equal(20f / knee, self.Parts[BodyPartId.LeftKnee].Damage, 4);
        Assert.False(self.Parts[BodyPartId.LeftKnee].TornOff);
        Assert.Equal(new PartReport(0f, false), self.Parts[BodyPartId.Head]);
        Assert.Equal(11, self.Parts.Count);

        // Times are 13 - 10 = 3 and 14 - 10 = 4, and the second value is the index of the fighter
        // it happened to. The repeated fall and the extra damage to the lost head add no marks.
        Assert.Equal(new[]
        {
            new FightMark(3f, 1, FightMarkKind.KnockDown, BodyPartId.None),
            new FightMark(4f, 1, FightMarkKind.PartLost, BodyPartId.Head),
        }, r.Marks);
        Assert.Equal(new[] { "2", "2", "100%", baseHealth.ToString("0"), "20", "0", "0" }, UIFightReportView.Figures(self));
        Assert.Equal(new[] { pellets.ToString(), "2", UIFightReportView.Percent(2f / pellets), "20", baseHealth.ToString("0"), "1", "1" },
            UIFightReportView.Figures(bot));
        _ = head;
    }

    [Fact]
    public void The_health_plot_samples_every_change_once_per_moment_and_steps_between_them()
    {
        using var w = new RobotsWorld();
        var (_, r) = PlayScript();
        float full = RobotConfig.BaseHealth;
        float head = RobotConfig.GetData()[BodyPartId.Head].health;
        // Each sample holds the time since Begin and then both fighters' health. The two blows at
        // 4 share a sample, so the opponent's health drops there by the head's health and 5 more
        // at once.
        Assert.Equal(new[]
        {
            new HealthSample(0f, full, full),
            new HealthSample(1.5f, full, full - 30),
            // Two pellets in one moment: one sample.
            new HealthSample(2f, full - 20, full - 30),
            new HealthSample(4f, full - 20, full - 30 - head - 5),
            new HealthSample(5f, full - 20, 0),
        }, r.Samples);

        float S(float h) => h / full;
        // Points are time and share of full health. A sample where this fighter's health changed
        // gives two points at one time, the old level and then the new one, which draws a vertical
        // step; an unchanged sample gives one.
        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(1.5f, 1), new Vector2(2, 1), new Vector2(2, S(full - 20)), new Vector2(4, S(full - 20)), new Vector2(5, S(full - 20)) },
            HealthPlot.Steps(r, 0));
        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(1.5f, 1), new Vector2(1.5f, S(full - 30)), new Vector2(2, S(full - 30)),
                new Vector2(4, S(full - 30)), new Vector2(4, S(full - 35 - head)), new Vector2(5, S(full - 35 - head)), new Vector2(5, 0) },
            HealthPlot.Steps(r, 1));
        // 4.5 lies between the samples at 4 and 5, and the share is held from the earlier one
        // without blending towards 0.
        Assert.Equal(S(full - 35 - head), HealthPlot.ShareAt(r, 1, 4.5f));

        // Drawn: the opponent's line runs where its health stood, the player's on top where both are full.
        var o = new Bolterra.Engine.Scene.SceneObject("Plot");
        var plot = o.AddComponent<HealthPlot>();
        plot.Show(r);
        var sprite = plot.Sprite!;
        // Maps seconds to a pixel column: the fight's 5 seconds span the width, so 0 gives column
        // 0 and 5 gives the last one.
        static int X(float t) => (int)MathF.Round(t / 5f * (HealthPlot.Width - 1));
        // Maps a health share to a row counted from the top, with ten pixels of margin at each
        // end: full health lies on row 10 and zero on row Height - 11.
        static int Y(float share) => 10 + (int)MathF.Round((1f - share) * (HealthPlot.Height - 1 - 20));
        Assert.Equal(Round(HealthPlot.FighterColor(0)), Round(sprite.GetPixel(X(0.5f), Y(1))));
        Assert.Equal(Round(HealthPlot.FighterColor(1)), Round(sprite.GetPixel(X(4.5f), Y(HealthPlot.ShareAt(r, 1, 4.5f)))));
        Assert.Equal(0f, sprite.GetPixel(X(3f), Y(0.25f)).A);
        // The fall is a dashed line at its moment in the opponent's colour.
        Assert.Equal(Round(HealthPlot.FighterColor(1).WithAlpha(0.85f)), Round(sprite.GetPixel(X(3f), 2)));
    }

    /// <summary>
    /// Brings both colours to the same 8-bit steps, so that tiny float differences between the
    /// expected and the drawn colour do not fail the comparison.
    /// </summary>
    static Bolterra.Engine.Rendering.Color Round(Bolterra.Engine.Rendering.Color c) =>
        Bolterra.Engine.Rendering.Color.FromBytes(B(c.R), B(c.G), B(c.B), B(c.A));

    /// <summary>
    /// For example, 0.85 gives 216.75 and so 217. The clamp keeps a value outside 0 to 1 from
    /// wrapping round in the cast to byte.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    [Theory]
    [InlineData(BodyPartId.LeftShoulder, BodyPartId.LeftElbow)]
    [InlineData(BodyPartId.LeftHip, BodyPartId.LeftKnee)]
    [InlineData(BodyPartId.RightHip, BodyPartId.RightKnee)]
    public void A_limb_torn_off_takes_what_hangs_from_it_and_a_kept_part_at_zero_stays_on(BodyPartId limb, BodyPartId below)
    {
        using var w = new RobotsWorld();
        var f = new ScriptedFight("WeaponBlaster", "WeaponBlaster");
        f.Recorder.Begin(null);
        f.Hit(f.Self, f.Bot, limb, RobotConfig.GetData()[limb].health);
        // The weapon arm cannot come off, however worn.
        f.Hit(f.Self, f.Bot, BodyPartId.RightShoulder, RobotConfig.GetData()[BodyPartId.RightShoulder].health);
        var r = f.Recorder.Finish(won: false);
        Assert.True(r.Opponent.Parts[limb].TornOff);
        Assert.True(r.Opponent.Parts[below].TornOff);
        // The part below is torn off as well but was never hit, and the list of lost parts names
        // only the limb that took the damage.
        Assert.Equal(new[] { limb }, r.Opponent.PartsLost);
        Assert.Equal(new PartReport(1f, false), r.Opponent.Parts[BodyPartId.RightShoulder]);

        var o = new Bolterra.Engine.Scene.SceneObject("Body");
        var body = o.AddComponent<RobotSilhouette>();
        foreach (var part in RobotSilhouette.Layout.Keys)
        {
            // The picture is put together by hand: each part's image goes into the slot numbered
            // by its enum value, and this must be done before Show looks the images up.
            var image = new Bolterra.Engine.Scene.SceneObject(part.ToString()).AddComponent<Bolterra.Engine.UI.Image>();
            body._parts[(int)part] = image;
        }
        body.Show(r.Opponent);
        Assert.False(body.Shows(limb));
        Assert.False(body.Shows(below));
        Assert.True(body.Shows(BodyPartId.RightShoulder));
        Assert.Equal(RobotSilhouette.PartColor(1f), body.ColorOf(BodyPartId.RightShoulder));
        Assert.Equal(RobotSilhouette.PartColor(0f), body.ColorOf(BodyPartId.Chest));
    }

    [Fact]
    public void Finishing_stops_listening_and_a_second_finish_gives_the_same_report()
    {
        using var w = new RobotsWorld();
        var f = new ScriptedFight("WeaponBlaster", "WeaponBlaster");
        f.Recorder.Begin(null);
        f.Self.Shoot();
        f.Now = 2f;
        var r = f.Recorder.Finish(won: false);
        f.Self.Shoot();
        f.Bot.SetDamage(50, BodyPartId.Chest);
        // The second call returns the same object, so the result given first stands even though
        // this one passes won as true.
        Assert.Same(r, f.Recorder.Finish(won: true));
        Assert.Equal(1, r.Self.Shots);
        Assert.Equal(0f, r.Self.DamageDealt);
        Assert.Equal(2, r.Samples.Count); // the start and the end
    }
}
