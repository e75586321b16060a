using System.Numerics;
using Bolterra.Configs;
using Dispatcher;

namespace Messages;

/// <summary>A sound request on the broker channel. One shared instance is refilled for every publication.</summary>
public sealed class PlayAudioClipMessage : BaseMessage<PlayAudioClipMessage>
{
    public AudioClipConfig? Config { get; private set; }
    public Vector3 Position { get; private set; }

    public static void Publish(AudioClipConfig? config) => Publish(config, Vector3.Zero);

    public static void Publish(AudioClipConfig? config, Vector3 pos)
    {
        Message.Config = config;
        Message.Position = pos;
        Message.PublishSelf();
    }
}
