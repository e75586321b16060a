using Bolterra.Configs;
using Bolterra.Engine.Assets;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Messages;

namespace Bolterra;

/// <summary>Put beside a button: every click plays the click sound (or the configuration set on it).</summary>
public class ButtonClickSound : Behaviour
{
    public AudioClipConfig? audioConfig;

    protected override void Awake()
    {
        GetComponent<Button>()?.OnClick.AddListener(OnClick);
        audioConfig ??= Resources.Load<AudioClipConfig>(AudioConfigs.Click);
    }

    void OnClick()
    {
        if (audioConfig != null) PlayAudioClipMessage.Publish(audioConfig);
    }

    /// <summary>Adds the click sound to every button under <paramref name="root"/> that has none (for templates).</summary>
    public static void AddToButtons(SceneObject root)
    {
        foreach (var button in root.GetComponentsInChildren<Button>(includeInactive: true))
            if (button.GetComponent<ButtonClickSound>() == null) button.SceneObject.AddComponent<ButtonClickSound>();
    }
}
