/*
 * Checks that recordings survive being written and read, that unusable files are refused with a
 * telling message, and that a replay which drifts from its hashes stops. The samples are turned
 * into bytes by ReplayFile.Write and then damaged by small helpers. Those helpers rely on the
 * layout: the format number starts at byte 16, and the last 8 bytes are a check sum over
 * everything before them. A change meant to get past the check sum must therefore be followed by
 * Resum. The last test plays a real fight to get a recording whose hashes a replay can be held
 * against.
 */
using Bolterra.Engine.Ragdoll;
using Bolterra.Messages;
using FSM;
using GamePlay;

namespace Bolterra.Game.Tests.Fight;

/// <summary>Replay files that cannot be trusted are refused with a reason; one whose fight drifts is stopped.</summary>
[Collection("Statics")]
public class ReplayFileTests
{
    /// <summary>
    /// A recording with awkward values: a negative seed, a name with a symbol and markup in it, a
    /// fighter without parts, and one with a part at 0.
    /// </summary>
    static FightRecording Sample(string version = "1.2.3")
    {
        var r = new FightRecording
        {
            GameVersion = version, Seed = -123456, Mode = GameMode.Tournament, LocationName = "scene_002", Stars = 3, Stage = 16,
            Fighters = new[]
            {
                new FighterSetup("1", "Ana ✓ <b>", TypeOfPlayer.Self, "WeaponA", "RobotA", 812.5f, false, new[] { (BodyPartId.Head, 0f), (BodyPartId.Chest, 40f) }),
                new FighterSetup("2", "Bot", TypeOfPlayer.Bot, "WeaponB", "RobotB", 600f, true, Array.Empty<(BodyPartId, float)>()),
            },
            EndTick = 700, Outcome = "win", LastTick = 900,
        };
        r.Record(new FightCommand { Tick = 181, Aim = 12.5f });
        // Tick 70181 is more than 16 bits can hold, and so is the gap of 70000 since the command
        // before. The next command shares this tick, so a gap of zero is covered too.
        r.Record(new FightCommand { Tick = 181 + 70000, Flags = FightCommand.Fire });
        r.Record(new FightCommand { Tick = 181 + 70000, Flags = FightCommand.Pause });
        r.LastTick = 80000;
        r.EndTick = 900;
        // 900 ticks at 60 a second make 15 hashes, one for each second up to the end.
        for (int i = 0; i < 15; i++) r.Hashes.Add(0x9E3779B97F4A7C15UL * (ulong)(i + 1));
        return r;
    }

    /// <summary>A fight between two people, as the guest of a network fight records it: the host's fighter first.</summary>
    static FightRecording VersusSample()
    {
        // Borrows the duel's fighters and swaps their types, so that Self comes second, as on the
        // guest's machine.
        var duel = Sample();
        var r = new FightRecording
        {
            GameVersion = duel.GameVersion, Seed = 77, Mode = GameMode.Versus, LocationName = "scene_001", LastTick = 2000, EndTick = 1900, Outcome = "loose",
            Fighters = new[] { duel.Fighters[0] with { Type = TypeOfPlayer.Other }, duel.Fighters[1] with { Type = TypeOfPlayer.Self } },
        };
        r.Record(new FightCommand { Tick = 190, Aim = -3.25f });
        // The second fighter's commands have a list and a tick order of their own: 185 is fine
        // here although the first list begins at 190.
        r.RecordSecond(new FightCommand { Tick = 185, Flags = FightCommand.Fire });
        r.RecordSecond(new FightCommand { Tick = 1999, Aim = 1f, Flags = FightCommand.Fire });
        r.Hashes.Add(42);
        return r;
    }

    /// <summary>The same recording as the first format wrote it: without the second fighter's commands at the end.</summary>
    static byte[] AsFirstFormat(FightRecording r)
    {
        // The cut below is right only for an empty second list, whose place in the file is just
        // the four bytes before the check sum.
        Assert.Empty(r.SecondCommands);
        var now = ReplayFile.Write(r);
        // Keeps all but the last 12 bytes and adds the last 8 again, so the four in between
        // vanish: 100 bytes become 96.
        var old = now[..^12].Concat(now[^8..]).ToArray();
        // The format number takes two bytes, the low one first, so 1 and 0 spell format 1. The
        // check sum is renewed last because it covers these bytes as well.
        old[16] = 1;
        old[17] = 0;
        return Resum(old);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_recording_reads_back_as_it_was_written(bool versus)
    {
        var r = versus ? VersusSample() : Sample();
        var back = ReplayFile.Read(ReplayFile.Write(r), "1.2.3");
        // Tuples compare field by field, so one assertion covers all the single values.
        Assert.Equal((r.GameVersion, r.Seed, r.Mode, r.LocationName, r.Stars, r.Stage, r.EndTick, r.Outcome, r.LastTick),
            (back.GameVersion, back.Seed, back.Mode, back.LocationName, back.Stars, back.Stage, back.EndTick, back.Outcome, back.LastTick));
        // The parts are joined into text because arrays inside a tuple would compare by reference,
        // and two equal lists would then count as different.
        Assert.Equal(r.Fighters.Select(f => (f.Uid, f.Name, f.Type, f.WeaponUid, f.RobotUid, f.Health, f.Invulnerable, string.Join(",", f.Parts))),
            back.Fighters.Select(f => (f.Uid, f.Name, f.Type, f.WeaponUid, f.RobotUid, f.Health, f.Invulnerable, string.Join(",", f.Parts))));
        Assert.Equal(r.Commands.Select(c => (c.Tick, c.Aim, c.Flags)), back.Commands.Select(c => (c.Tick, c.Aim, c.Flags)));
        Assert.Equal(r.SecondCommands.Select(c => (c.Tick, c.Aim, c.Flags)), back.SecondCommands.Select(c => (c.Tick, c.Aim, c.Flags)));
        Assert.Equal(r.Hashes, back.Hashes);
    }

    [Fact]
    public void A_file_of_the_first_format_still_plays_a_duel_and_refuses_a_versus_fight_it_kept_one_side_of()
    {
        var duel = Sample();
        var back = ReplayFile.Read(AsFirstFormat(duel), "1.2.3");
        Assert.Equal(duel.Commands.Select(c => (c.Tick, c.Aim, c.Flags)), back.Commands.Select(c => (c.Tick, c.Aim, c.Flags)));
        Assert.Equal(duel.Hashes, back.Hashes);
        Assert.Empty(back.SecondCommands);

        var versus = VersusSample();
        // Emptied so that AsFirstFormat accepts the recording. What is left is a versus fight with
        // one side's commands, which must be refused even though the file itself is sound.
        versus.SecondCommands.Clear();
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Read(AsFirstFormat(versus), "1.2.3"));
        Assert.Contains("kept only one side's commands", e.Message);
    }

    /// <summary>
    /// The first text picks the damage in the switch of the test below; the second must appear in
    /// the refusal. A name the switch does not list leaves the file whole.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "empty", "not a Bolterra replay" },
        { "not a replay", "not a Bolterra replay" },
        { "cut after the magic", "cut short" },
        { "cut in the middle", "damaged or cut short" },
        { "cut by one byte", "damaged or cut short" },
        { "a byte flipped", "damaged or cut short" },
        { "the check sum flipped", "damaged or cut short" },
        { "another format", "format 9" },
        { "another version", "made by Bolterra 1.2.3; this is 9.9.9" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_truncated_or_foreign_file_is_refused_with_its_reason(string how, string reason)
    {
        var good = ReplayFile.Write(Sample());
        // Cutting to 17 bytes ends the file inside the format number at bytes 16 and 17. Flipping
        // the third byte from the end hits the check sum and leaves the content alone. Format 9
        // gets a new check sum, so that the format and not damage is the reason given.
        byte[] bad = how switch
        {
            "empty" => Array.Empty<byte>(),
            "not a replay" => "{\"Consumables\": \"[]\"}"u8.ToArray(),
            "cut after the magic" => good[..17],
            "cut in the middle" => good[..(good.Length / 2)],
            "cut by one byte" => good[..^1],
            "a byte flipped" => Flip(good, good.Length / 2),
            "the check sum flipped" => Flip(good, good.Length - 3),
            "another format" => Resum(Patch(good, 16, 9)),
            _ => good,
        };
        // For this case the file stays whole and the reader asks for a version other than the one
        // it was made by.
        string expected = how == "another version" ? "9.9.9" : "1.2.3";
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Read(bad, expected));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// XOR with a value other than zero changes the byte whatever it was. The clone leaves the
    /// caller's array as it is.
    /// </summary>
    static byte[] Flip(byte[] data, int at) { var c = (byte[])data.Clone(); c[at] ^= 0x5A; return c; }
    static byte[] Patch(byte[] data, int at, byte value) { var c = (byte[])data.Clone(); c[at] = value; return c; }

    // A sound file of another format: its check sum is right.
    static byte[] Resum(byte[] data)
    {
        // Writes into the array it was given and returns that same array, so callers pass one they
        // own, as Patch and AsFirstFormat do.
        BitConverter.GetBytes(ReplayFile.CheckSum(data.AsSpan(0, data.Length - 8))).CopyTo(data, data.Length - 8);
        return data;
    }

    [Fact]
    public void The_command_line_refuses_a_missing_or_damaged_file_and_the_store_keeps_the_last_ten()
    {
        // A name of its own for each run keeps the count of files exact, even when tests run at
        // the same time.
        var folder = Path.Combine(Path.GetTempPath(), "bolterra-replays-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Contains("no replay file", Assert.Throws<ReplayFileException>(() => ReplayFile.Load(Path.Combine(folder, "none.replay"), null)).Message);
            var kept = new List<string>();
            for (int i = 0; i < 12; i++)
            {
                kept.Add(ReplayStore.Save(folder, Sample())!);
                // Leaves a gap in time between saves, since their order is checked below.
                Thread.Sleep(2);
            }
            var listed = ReplayStore.List(folder);
            Assert.Equal(ReplayStore.Keep, listed.Count);
            // Newest first: of the 12 saved, the list runs from the twelfth down to the third, and
            // the first two are gone.
            Assert.Equal(kept.AsEnumerable().Reverse().Take(10), listed);
            Assert.Empty(Directory.GetFiles(ReplayStore.FolderOf(folder), "*.tmp"));
            // Cuts a stored file down to its first 40 bytes, which must be refused on loading just
            // like damaged bytes in memory.
            File.WriteAllBytes(listed[0], File.ReadAllBytes(listed[0])[..40]);
            Assert.Contains("damaged or cut short", Assert.Throws<ReplayFileException>(() => ReplayFile.Load(listed[0], "1.2.3")).Message);
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_replay_whose_state_leaves_its_hashes_stops_with_a_message_and_one_naming_a_robot_unknown_here_is_refused()
    {
        using var w = new FightWorld(seed: 6);
        var m = w.StartDuel();
        // Five seconds of fight give hashes beyond the third second, which is the one altered
        // below.
        Assert.True(w.Host.RunUntil(() => m.Clock.Tick >= 5 * 60, 10));
        var recording = m.Recording;
        w.Root.Dispatcher.RaiseEvent(new SystemGameBackToMenuMessage());
        Assert.True(w.Host.RunUntil(() => w.InMainMenu && w.Host.FindObjectOfType<MainMenuRoot>() != null, 5), $"not back in the menu: {w.State?.GetType().Name} {string.Join(",", w.Host.Scenes.LoadedScenes.Select(x => x.Name))}");
        // Sets the recording's end to tick 300, well past the altered hash, so that a replay
        // stopping at 180 has not simply run out.
        recording.LastTick = 5 * 60;
        // The hash of the third second as another build would have it: the file itself is sound.
        recording.Hashes[2] ^= 1;
        // The hash was changed before writing, so the check sum fits it and the file reads without
        // complaint. Only playing it can show the difference.
        var altered = ReplayFile.Read(ReplayFile.Write(recording), GamePlayManager.GameVersion);
        w.Root.Dispatcher.RaiseEvent(new SystemStartReplayMessage(altered));
        Assert.True(w.Host.RunUntil(() => (w.State as ReplayFSMObject)?.Session?.IsFinished == true, 10));
        var state = (ReplayFSMObject)w.State!;
        Assert.Contains("no longer matches its recording at 3 s", state.Session!.Error);
        // Index 2 is the third second, so the session must stand at tick 180.
        Assert.Equal(3 * 60, state.Session.Tick);
        // Stopped: it does not go on by itself, and the controls say why.
        w.Host.RunFor(1);
        Assert.True(state.Overlay!.Message!.SceneObject.ActiveSelf);
        Assert.Equal(state.Session.Error, state.Overlay.Message.Value);
        // The second that has just run would have carried a playing session on to about tick 240.
        Assert.Equal(3 * 60, state.Session.Tick);
        // Escape leaves the replay, as its EXIT button does.
        w.Host.Input.InjectKeyDown(Bolterra.Engine.Input.KeyCode.Escape);
        // The step between key down and key up gives the game a frame in which the key is held.
        w.Host.Step();
        w.Host.Input.InjectKeyUp(Bolterra.Engine.Input.KeyCode.Escape);
        Assert.True(w.Host.RunUntil(() => w.InMainMenu && w.Host.FindObjectOfType<MainMenuRoot>() != null, 5));

        // Copies a real fighter and changes only the robot's name, so the name is what gets it
        // refused. The recording goes straight into the message without passing through a file.
        var foreign = new FightRecording
        {
            GameVersion = recording.GameVersion, Seed = 1, Mode = GameMode.Duel, LocationName = recording.LocationName,
            Fighters = new[] { recording.Fighters[0] with { RobotUid = "RobotFromTheFuture" }, recording.Fighters[1] },
            LastTick = 60,
        };
        w.Root.Dispatcher.RaiseEvent(new SystemStartReplayMessage(foreign));
        // This refusal is looked for in the log, and the game must then find its own way back to
        // the menu.
        Assert.True(w.Host.RunUntil(() => w.Log.Contains("The replay cannot be played: The replay names a robot this game does not have: \"RobotFromTheFuture\""), 5));
        Assert.True(w.Host.RunUntil(() => w.InMainMenu && w.Host.FindObjectOfType<MainMenuRoot>() != null, 5), "a refused replay goes back to the menu");
    }
}
