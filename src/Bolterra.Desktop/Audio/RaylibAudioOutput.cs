using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Bolterra.Engine.Audio;
using Bolterra.Engine.Hosting;
using Raylib_cs;

namespace Bolterra.Desktop.Audio;

/// <summary>Sends the engine mixer's blocks to the sound device through one raylib stream. The device's own audio
/// thread calls back for every block it needs and the mixer renders it right there, so the only buffering is the
/// device's period: no queue on the main thread, and a slow frame cannot starve the device.</summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Frames per stream sub-buffer we ask raylib for; the device may round it up to its period.</summary>
    public const int BufferFrames = 512;

    // The device calls a plain function: it finds the mixer here. There is one device per process.
    static AudioMixerCore? s_core;
    static int s_failed;

    AudioStream _stream;
    bool _disposed;

    RaylibAudioOutput(AudioStream stream) { _stream = stream; }

    /// <summary>Opens the default sound device and makes it the host's audio output. Call after the window
    /// exists, on the main thread. Without a device it logs one line and returns null: the game runs silent.</summary>
    public static RaylibAudioOutput? TryCreate(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (s_core != null) throw new InvalidOperationException("The sound device is already open.");
        var system = host.Audio;
        if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            host.Log.Write(Bolterra.Engine.Platform.LogLevel.Warning, "No sound device: the game runs silent");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib.LoadAudioStream((uint)system.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            host.Log.Write(Bolterra.Engine.Platform.LogLevel.Warning, "No sound stream: the game runs silent");
            return null;
        }
        var output = new RaylibAudioOutput(stream);
        system.SetOutput(output);
        return output;
    }

    public void Start(AudioSystem system)
    {
        s_core = system.Core;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    public void OnFrame(double realDeltaSeconds) { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, checked((int)frames * 2));
        var core = s_core;
        if (core == null || Volatile.Read(ref s_failed) != 0) { span.Clear(); return; }
        try { core.Render(span); }
        catch (Exception e)
        {
            // An exception must not cross into the device's thread: go silent and say why once.
            span.Clear();
            if (Interlocked.Exchange(ref s_failed, 1) == 0)
                Console.Error.WriteLine($"Audio mixing failed, sound is off: {e}");
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        s_core = null;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        s_failed = 0;
    }
}
