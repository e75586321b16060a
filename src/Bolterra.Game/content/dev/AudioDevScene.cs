using System.Collections;
using System.Numerics;
using Bolterra.Configs;
using Bolterra.Content.Audio;
using Bolterra.Engine.Assets;
using Bolterra.Engine.Audio;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using Bolterra.Engine.UI;
using Common;
using Messages;

namespace Bolterra.Content.Dev;

/// <summary>--scene audio: every sound of the game in turn through the real audio manager — the click, the six
/// shots (from the left to the right of the listener), impact, limb and destruction — then the menu music and the
/// battle music with the fade between them, and round again.</summary>
public sealed class AudioDevScene : IDevScene
{
    public string Name => "audio";

    public Action<Scene> Install(EngineHost host)
    {
        GameClips.Register(host);
        return _ =>
        {
            var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            camera.AddComponent<Camera>().ClearFlags = CameraClearFlags.SolidColor;
            camera.AddComponent<AudioListener>();
            var canvas = Canvas.Create("Canvas");
            var label = RectTransform.Create("Label", canvas.Transform).Stretch(80, 80, 80, 80).SceneObject.AddComponent<Text>();
            label.FontSize = 56;
            label.Alignment = TextAnchor.MiddleCenter;
            var player = new SceneObject("AudioShowcase");
            player.AddComponent<CoroutineEngine>();
            player.AddComponent<AudioShowcase>().Label = label;
        };
    }
}

/// <summary>Both switches on, kept nowhere: the showcase has no profile.</summary>
internal sealed class ShowcaseSettings : IGameSettings
{
    public bool IsSoundOn { get; set; } = true;
    public bool IsMusicOn { get; set; } = true;
    public event Action? Changed;
    public void Initialize() => Changed?.Invoke();
}

internal sealed class AudioShowcase : Behaviour
{
    public Text? Label;
    AudioManager? _manager;

    /// <summary>What is playing now (for tests and the label).</summary>
    public string Current { get; private set; } = "";
    public int Round { get; private set; }

    protected override void Start()
    {
        _manager = new AudioManager(GetComponent<CoroutineEngine>()!, new ResourcesManager(), new ShowcaseSettings());
        _manager.Initialize();
        StartRoutine(Play());
    }

    protected override void OnDestroy() => _manager?.Unsubscribe();

    void Show(string what)
    {
        Current = what;
        if (Label != null) Label.SetLiteral("Audio\n" + what);
        Log.Info("audio scene: " + what);
        var camera = Camera.Main;
        if (camera != null)
        {
            float hue = (what.GetHashCode() & 0xff) / 255f;
            camera.BackgroundColor = new Engine.Rendering.Color(0.15f + 0.3f * hue, 0.12f, 0.35f - 0.2f * hue);
        }
    }

    IEnumerator Play()
    {
        while (true)
        {
            var effects = AudioConfigs.All().Where(p => !p.Contains("Music")).ToArray();
            for (int i = 0; i < effects.Length; i++)
            {
                var config = Resources.Load<AudioClipConfig>(effects[i]);
                if (config?.Clip == null) continue;
                Show(config.Name);
                // 3D effects walk from the listener's left to its right, ten units ahead.
                var at = new Vector3(-8f + 16f * i / Math.Max(1, effects.Length - 1), 0, 10);
                PlayAudioClipMessage.Publish(config, at);
                yield return new WaitForSecondsRealtime(config.Clip.Length + 0.35f);
            }
            Show("MusicMenuAudioConfig");
            PlayAudioClipMessage.Publish(Resources.Load<AudioClipConfig>(AudioConfigs.MusicMenu));
            yield return new WaitForSecondsRealtime(10f);
            Show("MusicBattleAudioConfig (fading over)");
            PlayAudioClipMessage.Publish(Resources.Load<AudioClipConfig>(AudioConfigs.MusicBattle));
            yield return new WaitForSecondsRealtime(10f);
            _manager!.ClearMusic();
            Round++;
        }
    }
}
