/*
 * Drives AudioManager through a headless host and checks what would be heard: a test publishes
 * PlayAudioClipMessage or calls the manager directly, advances host time, then reads sources,
 * mixer parameters and the group levels measured by the sink. AudioRig wires host, clips, settings
 * and manager together, and FakeSettings stands for the player's switches. Publish names no
 * manager, so a rig has to be disposed to end its manager's subscription. The later classes reach
 * the same playback path through a button click and through the audio development scene.
 */
using Bolterra.Content.Dev;
using System.Numerics;
using Bolterra.Configs;
using Bolterra.Content.Audio;
using Bolterra.Engine.Audio;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;
using Common;
using Messages;

namespace Bolterra.Game.Tests.Audio;

/// <summary>
/// Holds both switches in memory, starting on. The field is stored before Changed is raised, so a
/// handler reading the property sees the new value, and assigning the same value raises the event
/// again.
/// </summary>
sealed class FakeSettings : IGameSettings
{
    bool _sound = true, _music = true;
    public bool IsSoundOn { get => _sound; set { _sound = value; Changed?.Invoke(); } }
    public bool IsMusicOn { get => _music; set { _music = value; Changed?.Invoke(); } }
    public event Action? Changed;
    public void Initialize() { }
}

/// <summary>A running host with the game's clips, the routine runner, and an audio manager listening to the broker.</summary>
sealed class AudioRig : IDisposable
{
    public readonly HeadlessHost Host = new(new HostOptions { Seed = 3, LogToConsole = false });
    public readonly FakeSettings Settings = new();
    public readonly AudioManager Manager;
    public readonly HeadlessAudioOutput Sink;
    public readonly CoroutineEngine Coroutine;

    /// <summary>
    /// The order matters: a scene is loaded before any SceneObject is made, and the clips are
    /// registered before the manager can load them. The switches are set before the manager exists,
    /// so it can't have heard Changed and has to read their starting values itself.
    /// </summary>
    public AudioRig(bool soundOn = true, bool musicOn = true)
    {
        Host.Scenes.Register("Test", _ => { });
        Host.Scenes.LoadScene("Test");
        GameClips.Register(Host);
        Host.Assets.Register("audio/Tone", () => Tone(2f, 0.5f));
        Host.Assets.Register("audio/ToneShort", () => Tone(0.3f, 0.5f));
        Coroutine = new SceneObject("App").AddComponent<CoroutineEngine>();
        Settings.IsSoundOn = soundOn;
        Settings.IsMusicOn = musicOn;
        Manager = new AudioManager(Coroutine, new ResourcesManager(), Settings);
        Manager.Initialize();
        Sink = Host.Audio.Headless!;
        // The sink is asked for levels by group name, so the manager's mixer is registered with
        // the host before the first step.
        Host.Audio.RegisterMixer(Manager.Mixer);
        Host.Step();
    }

    /// <summary>A steady sine, so levels follow the volume alone.</summary>
    public static AudioClip Tone(float seconds, float amplitude)
    {
        // Two seconds give 96000 samples. At 400 Hz a period is 120 samples, so both registered
        // tones hold whole periods (800 and 120) and loop without a jump. The RMS of a sine is its
        // amplitude over the square root of two: 0.5 gives 0.354, or -9.03 dB, the level expected
        // at full volume throughout these tests.
        int n = (int)(seconds * 48000);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = amplitude * MathF.Sin(2 * MathF.PI * 400 * i / 48000f);
        return new AudioClip("Tone" + seconds, s, 1, 48000);
    }

    public AudioClipConfig Config(string path) => Host.Assets.Load<AudioClipConfig>(path)!;

    public void Dispose()
    {
        // The manager stops listening before its host goes; left subscribed, it could still
        // receive a message published by a later test.
        Manager.Unsubscribe();
        Host.Dispose();
    }
}

public class AudioManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no playback state carries
    /// over from one test to the next.
    /// </summary>
    readonly AudioRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// At the default volume of 1 the fade-in of 0.5 per second takes two seconds, which is why
    /// tests that need a settled level run for longer than that.
    /// </summary>
    AudioClipConfig ToneMusic(float volume = 1f) => AudioClipConfig.Create("ToneMusic", _rig.Host.Assets.Load<AudioClip>("audio/Tone"), volume, isLoop: true);

    [Fact]
    public void The_menu_music_fades_in_at_half_a_unit_per_second()
    {
        var menu = _rig.Config(AudioConfigs.MusicMenu);
        PlayAudioClipMessage.Publish(menu);
        var music = _rig.Manager.MusicSource!;
        Assert.Same(menu.Clip, music.Clip);
        Assert.True(music.IsPlaying);
        _rig.Host.RunFor(0.5);
        // 0.5 s at 0.5 per second gives 0.25; the tolerance of 0.02 is worth 0.04 s of ramp.
        Assert.Equal(0.25f, music.Volume, 0.02f);
        _rig.Host.RunFor(0.5);
        Assert.Equal(0.5f, music.Volume, 0.02f);
        Assert.True(_rig.Manager.IsMusicChanging);
        _rig.Host.RunFor(0.3);
        // No tolerance here: the ramp must stop on the configured volume itself. Still changing
        // after 1 s and done after 1.3 s, that volume has to lie between about 0.5 and 0.65.
        Assert.Equal(menu.Volume, music.Volume);
        Assert.False(_rig.Manager.IsMusicChanging);
    }

    [Fact]
    public void The_music_group_level_follows_the_fade_in_and_the_fade_out()
    {
        _rig.Sink.RecordHistory = true;
        PlayAudioClipMessage.Publish(ToneMusic());
        _rig.Host.RunFor(0.4);
        float at04 = _rig.Sink.LevelDb("MUSIC");
        _rig.Host.RunFor(0.4);
        float at08 = _rig.Sink.LevelDb("MUSIC");
        // Twice the volume is 6 dB louder (within a frame's worth of ramp).
        Assert.Equal(6.02f, at08 - at04, 0.6f);
        // 2.3 s in total outlasts the two-second ramp, so the level settles at the tone's own
        // -9.03 dB.
        _rig.Host.RunFor(1.5);
        Assert.Equal(-9.03f, _rig.Sink.LevelDb("MUSIC"), 0.2f);

        // Asked again, the track fades out at 0.8 per second: from 1 to 0.6 in half a second.
        PlayAudioClipMessage.Publish(ToneMusic());
        _rig.Host.RunFor(0.5);
        Assert.Equal(0.6f, _rig.Manager.MusicSource!.Volume, 0.02f);
        // A volume of 0.6 adds 20·log10(0.6), about -4.4 dB, so the expected level is near -13.5
        // dB.
        Assert.Equal(-9.03f + 20 * MathF.Log10(0.6f), _rig.Sink.LevelDb("MUSIC"), 0.6f);
        // 1.3 s after the request the fade-out (1 / 0.8 = 1.25 s) is over and the new fade-in has
        // barely begun, so the volume is close to zero.
        _rig.Host.RunFor(0.8);
        Assert.True(_rig.Manager.MusicSource.Volume < 0.3f);
    }

    [Fact]
    public void A_track_asked_for_during_a_fade_is_dropped()
    {
        var menu = _rig.Config(AudioConfigs.MusicMenu);
        var battle = _rig.Config(AudioConfigs.MusicBattle);
        PlayAudioClipMessage.Publish(menu);
        _rig.Host.RunFor(0.5);
        // The menu track is only at about 0.25 here, so its change is still running. The three
        // seconds that follow would be enough for a queued request to take over, which shows that
        // the request is dropped and not postponed.
        PlayAudioClipMessage.Publish(battle);
        _rig.Host.RunFor(3);
        Assert.Same(menu.Clip, _rig.Manager.MusicSource!.Clip);
        Assert.Equal(menu.Volume, _rig.Manager.MusicSource.Volume);
        Assert.True(_rig.Manager.MusicSource.IsPlaying);
    }

    [Fact]
    public void The_playing_track_asked_for_again_fades_out_and_restarts_from_its_beginning()
    {
        var menu = _rig.Config(AudioConfigs.MusicMenu);
        PlayAudioClipMessage.Publish(menu);
        _rig.Host.RunFor(4);
        var music = _rig.Manager.MusicSource!;
        Assert.InRange(music.Time, 3.9f, 4.1f);
        PlayAudioClipMessage.Publish(menu);
        _rig.Host.RunFor(0.5);
        // The old playback runs on while it fades, so its position moves from about 4 s to 4.5 s
        // before the restart.
        Assert.InRange(music.Time, 4.3f, 4.6f);
        _rig.Host.RunFor(0.5); // the fade from 0.6 ends after 0.75 s
        // One second after the request, the restarted track has played for 1 - 0.75 = 0.25 s.
        Assert.InRange(music.Time, 0.1f, 0.35f);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void A_music_change_goes_on_while_the_game_is_paused()
    {
        // At volume 0.6 the fade-in ends after 1.2 s, so the track has settled before the pause
        // and the next request is not dropped.
        PlayAudioClipMessage.Publish(ToneMusic(0.6f));
        _rig.Host.RunFor(1.5);
        _rig.Host.Time.TimeScale = 0;
        PlayAudioClipMessage.Publish(_rig.Config(AudioConfigs.MusicMenu));
        // With TimeScale at 0 the change must run on unscaled time. It needs 0.75 s to fade out
        // from 0.6, then the menu's fade-in, which together fit in three seconds.
        _rig.Host.RunFor(3);
        Assert.Same(_rig.Config(AudioConfigs.MusicMenu).Clip, _rig.Manager.MusicSource!.Clip);
        Assert.False(_rig.Manager.IsMusicChanging);
    }

    [Fact]
    public void A_music_configuration_without_a_clip_silences_the_music_and_the_next_track_still_plays()
    {
        PlayAudioClipMessage.Publish(ToneMusic());
        _rig.Host.RunFor(2.5);
        // The null clip still goes through the normal change: the old track fades out over 1.25 s
        // and then nothing is started. The change has to be marked as finished all the same, or
        // the request below would be dropped.
        PlayAudioClipMessage.Publish(AudioClipConfig.Create("Silence", null, 1f, isLoop: true));
        _rig.Host.RunFor(1.5);
        Assert.False(_rig.Manager.MusicSource!.IsPlaying);
        Assert.Equal(Bolterra.Engine.Audio.AudioMixer.SilenceDb, _rig.Sink.LevelDb("MUSIC"));
        PlayAudioClipMessage.Publish(ToneMusic());
        _rig.Host.RunFor(0.5);
        Assert.True(_rig.Manager.MusicSource.IsPlaying);
    }

    [Fact]
    public void Music_off_is_minus_80_dB_and_silent_and_switching_it_on_restores_0_dB_at_once()
    {
        PlayAudioClipMessage.Publish(ToneMusic());
        _rig.Host.RunFor(2.5);
        Assert.Equal(-9.03f, _rig.Sink.LevelDb("MUSIC"), 0.2f);

        _rig.Settings.IsMusicOn = false;
        // Read without a step in between: the Changed handler sets the mixer parameter within the
        // assignment. The sink's fader and level are checked only after the host has stepped.
        Assert.True(_rig.Manager.Mixer.GetFloat("VolumeMusic", out float db));
        Assert.Equal(-80f, db);
        _rig.Host.Step();
        _rig.Host.Step();
        Assert.Equal(-80f, _rig.Sink.FaderDb("MUSIC"));
        Assert.Equal(-80f, _rig.Sink.LevelDb("MUSIC"));
        Assert.True(_rig.Manager.MusicSource!.IsPlaying); // muted, not stopped

        _rig.Settings.IsMusicOn = true;
        Assert.True(_rig.Manager.Mixer.GetFloat("VolumeMusic", out db));
        Assert.Equal(0f, db, 3);
        _rig.Host.Step();
        Assert.Equal(0f, _rig.Sink.FaderDb("MUSIC"), 2);
        Assert.Equal(-9.03f, _rig.Sink.LevelDb("MUSIC"), 0.5f);
    }

    /// <summary>
    /// The mapping is linear after clamping the value to 0..1: dB = -80 + 100 · value. So 0.5 gives
    /// -30, 0 dB sits at 0.8 and not at 1, and -3 and 7 end up at the two limits.
    /// </summary>
    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(0.8f, 0f)]
    [InlineData(1f, 20f)]
    [InlineData(0.5f, -30f)]
    [InlineData(-3f, -80f)]
    [InlineData(7f, 20f)]
    public void SetVolume_maps_0_to_1_onto_minus_80_to_20_dB(float value, float expectedDb)
    {
        _rig.Manager.SetVolume("VolumeFx", value);
        Assert.True(_rig.Manager.Mixer.GetFloat("VolumeFx", out float db));
        Assert.Equal(expectedDb, db, 3);
    }

    [Fact]
    public void Sound_off_mutes_only_the_effects()
    {
        // The class's own _rig is alive as well, so the effect is started by a direct call on this
        // rig's manager; a published message would not say which manager is meant.
        using var rig = new AudioRig(soundOn: false, musicOn: true);
        rig.Manager.Mixer.GetFloat("VolumeFx", out float fx);
        rig.Manager.Mixer.GetFloat("VolumeMusic", out float music);
        Assert.Equal(-80f, fx);
        Assert.Equal(0f, music, 3);
        rig.Manager.PlayFx("audio/Tone", 1f, Vector3.Zero, false, false);
        rig.Host.RunFrames(3);
        Assert.Equal(-80f, rig.Sink.LevelDb("FX"));
        // The two-second tone is still running after three frames. Its level coming back proves
        // that the effect was started and muted, not skipped.
        rig.Settings.IsSoundOn = true;
        rig.Host.Step();
        Assert.Equal(-9.03f, rig.Sink.LevelDb("FX"), 0.5f);
    }

    [Fact]
    public void Two_effects_in_one_frame_play_on_two_sources_and_both_return_to_the_free_queue()
    {
        var shot = _rig.Config(AudioConfigs.Shot("Blaster"));
        var click = _rig.Config(AudioConfigs.Click);
        PlayAudioClipMessage.Publish(shot, new Vector3(0, 0, 2));
        PlayAudioClipMessage.Publish(click);
        // Checked before any step, so Publish must have started both sources by the time it
        // returns.
        var playing = _rig.Host.FindObjectsOfType<AudioSource>().Where(s => s.IsPlaying).ToList();
        Assert.Equal(2, playing.Count);
        Assert.NotSame(playing[0], playing[1]);
        Assert.All(playing, s => Assert.Equal("audio-FX", s.SceneObject.Name));
        Assert.Equal(0, _rig.Manager.FreeSourceCount);
        _rig.Host.Step();
        Assert.True(_rig.Sink.LevelDb("FX") > -40f);

        // The longer of the two clips decides when both sources are back. A returned source has
        // its clip cleared, so an idle one holds no reference to it.
        _rig.Host.RunFor(Math.Max(shot.Clip!.Length, click.Clip!.Length) + 0.1);
        Assert.Equal(2, _rig.Manager.FreeSourceCount);
        Assert.All(_rig.Manager.FreeSources, s => Assert.Null(s.Clip));
        _rig.Host.Step();
        Assert.Equal(-80f, _rig.Sink.LevelDb("FX"));

        // Steady play reuses them: a third and fourth effect create no new source.
        PlayAudioClipMessage.Publish(click);
        PlayAudioClipMessage.Publish(click);
        Assert.Equal(2, _rig.Host.FindObjectsOfType<AudioSource>().Count);
    }

    [Fact]
    public void Effects_finish_while_the_game_is_paused()
    {
        _rig.Host.Time.TimeScale = 0;
        var impact = _rig.Config(AudioConfigs.Impact);
        PlayAudioClipMessage.Publish(impact, Vector3.Zero);
        // Half way through, the effect must still be audible; the second half plus 0.1 s then
        // brings its source back, although scaled time stands still.
        _rig.Host.RunFor(impact.Clip!.Length * 0.5);
        Assert.True(_rig.Sink.LevelDb("FX") > -60f);
        _rig.Host.RunFor(impact.Clip.Length * 0.5 + 0.1);
        Assert.Equal(1, _rig.Manager.FreeSourceCount);
        _rig.Host.Step();
        Assert.Equal(-80f, _rig.Sink.LevelDb("FX"));
    }

    [Theory]
    [InlineData(5f, 100f)]
    [InlineData(20f, 300f)]
    public void A_3D_effect_is_quieter_further_away_by_the_linear_roll_off(float near, float far)
    {
        new SceneObject("Ears").AddComponent<AudioListener>();
        // Measures one distance at a time. The extra 0.5 s outlasts the 0.3 s clip, so the first
        // effect no longer adds to the group level when the second is measured, and its source is
        // free to be used again.
        float Level(float distance)
        {
            _rig.Manager.PlayFx("audio/ToneShort", 1f, new Vector3(0, 0, distance), true, false);
            _rig.Host.RunFrames(3);
            float level = _rig.Sink.LevelDb("FX");
            _rig.Host.RunFor(0.5);
            return level;
        }
        float a = Level(near), b = Level(far);
        var source = _rig.Manager.FreeSources.First();
        Assert.Equal(AudioRolloffMode.Linear, source.RolloffMode);
        Assert.Equal(1f, source.SpatialBlend);
        // The tone's own level is the same in both measurements and cancels out, so the difference
        // in dB must equal the ratio of the two attenuations.
        float expected = 20 * MathF.Log10(source.Attenuation(far) / source.Attenuation(near));
        Assert.True(b < a - 1f, $"near {a} dB, far {b} dB");
        Assert.Equal(expected, b - a, 0.3f);
    }

    [Fact]
    public void A_looping_ambience_asked_for_twice_plays_once()
    {
        _rig.Manager.PlayAmbient("audio/Tone", true);
        // The second request is ignored while the same loop is playing. Two copies in phase would
        // be 6 dB louder, near -3 dB.
        _rig.Manager.PlayAmbient("audio/Tone", true);
        _rig.Host.RunFrames(3);
        var playing = _rig.Host.FindObjectsOfType<AudioSource>().Where(s => s.IsPlaying).ToList();
        Assert.Single(playing);
        Assert.Equal("audio-AMBIENCE", playing[0].SceneObject.Name);
        Assert.Equal(-9.03f, _rig.Sink.LevelDb("AMBIENCE"), 0.2f); // one tone, not two on top of each other
        // Five seconds is more than twice the clip's length, so a source still playing must be
        // looping.
        _rig.Host.RunFor(5);
        Assert.True(playing[0].IsPlaying);

        _rig.Manager.ClearAmbients();
        _rig.Host.RunFrames(2);
        Assert.Equal(-80f, _rig.Sink.LevelDb("AMBIENCE"));
        Assert.Equal(1, _rig.Manager.FreeSourceCount);
        // Clearing must also forget that this loop was playing, or the request would be ignored.
        // The count falling to 0 shows that the freed source is taken again.
        _rig.Manager.PlayAmbient("audio/Tone", true);
        Assert.Equal(0, _rig.Manager.FreeSourceCount);
    }

    [Fact]
    public void A_one_shot_ambience_cleared_early_is_not_queued_twice()
    {
        _rig.Manager.PlayAmbient("audio/ToneShort", false);
        // Clearing returns the source at once, while the clip's natural end at 0.3 s lies ahead.
        // That later end must not return it again: a source queued twice could be handed to two
        // sounds at the same time. Running for one second passes that moment.
        _rig.Manager.ClearAmbients();
        _rig.Host.RunFor(1);
        Assert.Equal(1, _rig.Manager.FreeSourceCount);
        Assert.Single(_rig.Manager.FreeSources.Distinct());
    }

    [Fact]
    public void A_missing_clip_plays_nothing()
    {
        _rig.Manager.PlayFx("audio/Nope", 1f, Vector3.Zero, false, false);
        _rig.Manager.PlayAmbient("audio/Nope", true);
        PlayAudioClipMessage.Publish(AudioClipConfig.Create("Empty", null));
        _rig.Host.RunFrames(2);
        // No source is found at all, so the missing clip is noticed before a source is created,
        // for effects, ambience and music alike.
        Assert.Empty(_rig.Host.FindObjectsOfType<AudioSource>());
    }

    [Fact]
    public void ClearMusic_stops_the_track_and_the_next_one_starts_without_a_fade_out()
    {
        PlayAudioClipMessage.Publish(ToneMusic());
        _rig.Host.RunFor(0.5);
        // Called in the middle of the fade-in, at a volume of about 0.25. It has to end the
        // running change too, because a request made during a change is dropped.
        _rig.Manager.ClearMusic();
        Assert.False(_rig.Manager.IsMusicChanging);
        Assert.False(_rig.Manager.MusicSource!.IsPlaying);
        Assert.Equal(0f, _rig.Manager.MusicSource.Volume);
        PlayAudioClipMessage.Publish(_rig.Config(AudioConfigs.MusicBattle));
        // No step since Publish: with nothing playing there is no fade-out to wait for, so the new
        // clip starts within the call.
        Assert.True(_rig.Manager.MusicSource.IsPlaying);
        Assert.Same(_rig.Config(AudioConfigs.MusicBattle).Clip, _rig.Manager.MusicSource.Clip);
    }

    [Fact]
    public void Sources_and_their_holder_survive_scene_changes()
    {
        PlayAudioClipMessage.Publish(_rig.Config(AudioConfigs.Click));
        _rig.Host.Scenes.Register("Other", _ => { });
        _rig.Host.Scenes.LoadScene("Other");
        _rig.Host.Step();
        var holder = _rig.Host.Scenes.KeepAliveScene.GetRootObjects().Single(r => r.Name == "Audio");
        Assert.Single(holder.Transform.Children);
        // The click ends after the scene change, so whatever waits for its end must outlive the
        // old scene as well as the source does.
        _rig.Host.RunFor(0.2);
        Assert.Equal(1, _rig.Manager.FreeSourceCount);
    }
}

/// <summary>
/// The rig matters even where it is barely mentioned: its manager is the listener that turns a
/// click into a playing source.
/// </summary>
public class ButtonClickSoundTests : IDisposable
{
    readonly AudioRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_click_plays_the_click_configuration_once_on_a_copy_of_a_template()
    {
        var template = SceneObject.CreateTemplate("Window");
        var buttonObject = new SceneObject("Ok", template.Transform);
        buttonObject.AddComponent<Bolterra.Engine.UI.Button>();
        ButtonClickSound.AddToButtons(template);
        ButtonClickSound.AddToButtons(template); // idempotent

        // The component is added to the template only, so the copy must bring it along and connect
        // it to its own button.
        var copy = Bolterra.Engine.Scene.EngineObject.Instantiate(template);
        var button = copy.GetComponentInChildren<Bolterra.Engine.UI.Button>()!;
        var sound = button.GetComponent<ButtonClickSound>()!;
        Assert.Same(_rig.Config(AudioConfigs.Click), sound.audioConfig);
        Assert.Single(button.SceneObject.GetComponents<ButtonClickSound>());

        button.OnClick.Invoke();
        var playing = _rig.Host.FindObjectsOfType<AudioSource>().Where(s => s.IsPlaying).ToList();
        // A single playing source also shows that the click is handled once, although AddToButtons
        // ran twice on the template.
        Assert.Single(playing);
        Assert.Same(_rig.Config(AudioConfigs.Click).Clip, playing[0].Clip);
        Assert.Equal(0f, playing[0].SpatialBlend);
    }

    [Fact]
    public void A_configuration_set_on_the_component_is_kept()
    {
        var o = new SceneObject("Button");
        // The object is inactive while the component is added, so audioConfig is already set when
        // the component becomes active; the click configuration is only a default for a component
        // that has none.
        o.SetActive(false);
        o.AddComponent<Bolterra.Engine.UI.Button>();
        var sound = o.AddComponent<ButtonClickSound>();
        var own = _rig.Config(AudioConfigs.Impact);
        sound.audioConfig = own;
        o.SetActive(true);
        o.GetComponent<Bolterra.Engine.UI.Button>()!.OnClick.Invoke();
        Assert.Same(own.Clip, _rig.Host.FindObjectsOfType<AudioSource>().Single(s => s.IsPlaying).Clip);
    }
}

public class AudioDevSceneTests
{
    [Fact]
    public void The_audio_scene_plays_every_clip_in_turn_and_changes_between_the_two_tracks()
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, Seed = 1 });
        var scene = Bolterra.Content.Dev.DevScenes.Find("audio")!;
        host.Scenes.Register("audio", scene.Install(host));
        host.Scenes.LoadScene("audio");
        var sink = host.Audio.Headless!;
        var seen = new HashSet<string>();
        var heard = new HashSet<string>();
        Bolterra.Content.Dev.AudioShowcase? showcase = null;
        // 2400 frames is only an upper limit. The loop normally ends when the showcase completes
        // its first round; reaching the limit leaves Round at 0 and fails the last assertion.
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            host.Step();
            showcase ??= host.FindObjectOfType<Bolterra.Content.Dev.AudioShowcase>();
            if (showcase == null || showcase.Current == "") continue;
            seen.Add(showcase.Current);
            // A name counts as heard only if the output rises above -50 dB while it is current, so
            // a clip that is started but silent is caught.
            if (sink.OutputLevelDb > -50f) heard.Add(showcase.Current);
            if (showcase.Round > 0) break;
        }
        // Keeps the part after the last slash, so "audio/Click" would become "Click". Current may
        // carry more text after the name, hence the StartsWith below; the equal counts rule out
        // extra entries.
        var expected = AudioConfigs.All().Select(p => p[(p.LastIndexOf('/') + 1)..]).ToList();
        Assert.All(expected, name => Assert.Contains(heard, h => h.StartsWith(name, StringComparison.Ordinal)));
        Assert.Equal(expected.Count, seen.Count);
        Assert.Equal(1, showcase!.Round);
    }
}
