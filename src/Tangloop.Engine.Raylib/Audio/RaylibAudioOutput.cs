using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tangloop.Engine.Audio;
using Tangloop.Engine.Platform;
using RL = Raylib_cs.Raylib;

namespace Tangloop.Engine.Raylib.Audio;

/// <summary>
/// Plays a world's <see cref="AudioSystem"/> on the sound device: one float stereo Raylib stream whose
/// callback (on the device's thread) pulls the mix. Without a sound device the game runs silently and the
/// log says so once. One output at a time: the native callback has no context, so it reads a static.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IDisposable
{
    /// <summary>Frames per device buffer: about 21 ms at 48 kHz, short enough for taps, long enough not to starve.</summary>
    public const int BUFFER_FRAMES = 1024;

    private static AudioSystem? active;
    private static Exception? fault;
    private static volatile bool failed;

    private readonly ILog log;
    private AudioStream stream;
    private bool streamLoaded;
    private bool deviceOpenedHere;
    private bool disposed;

    public RaylibAudioOutput(ILog log) => this.log = log;

    /// <summary>True while the device plays the mix.</summary>
    public bool isRunning => streamLoaded;

    /// <summary>Opens the sound device (if nobody did yet) and starts pulling from <paramref name="system"/>; false when there is no device.</summary>
    public bool Start(AudioSystem system)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (streamLoaded)
        {
            Volatile.Write(ref active, system);
            return true;
        }
        if (!RL.IsAudioDeviceReady())
        {
            // Without a device ALSA and Raylib would each say so on the console; the log line below is ours.
            AlsaErrorSilencer.Install();
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            RL.InitAudioDevice();
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            deviceOpenedHere = RL.IsAudioDeviceReady();
        }
        if (!RL.IsAudioDeviceReady())
        {
            log.Info("Could not open the sound device because none is available; the game runs without sound");
            return false;
        }
        RL.SetAudioStreamBufferSizeDefault(BUFFER_FRAMES);
        stream = RL.LoadAudioStream((uint)system.sampleRate, 32, 2);
        if (!RL.IsAudioStreamValid(stream))
        {
            log.Info("Could not create the sound stream because the device refused its format; the game runs without sound");
            CloseDevice();
            return false;
        }
        failed = false;
        Volatile.Write(ref active, system);
        RL.SetAudioStreamCallback(stream, &Fill);
        RL.PlayAudioStream(stream);
        streamLoaded = true;
        log.Info($"Sound on: {system.sampleRate} Hz stereo, {BUFFER_FRAMES}-frame buffers");
        return true;
    }

    /// <summary>Logs a failure of the mixing thread, once; after one the device plays silence rather than risk noise.</summary>
    public void ReportFault()
    {
        var e = Interlocked.Exchange(ref fault, null);
        if (e != null)
        {
            log.Error($"Could not mix sound because {e.GetType().Name}: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        if (streamLoaded)
        {
            // Unloading takes the device's lock, so no callback runs once it returns.
            RL.StopAudioStream(stream);
            RL.UnloadAudioStream(stream);
            streamLoaded = false;
        }
        Volatile.Write(ref active, null);
        CloseDevice();
        ReportFault();
    }

    private void CloseDevice()
    {
        if (deviceOpenedHere && RL.IsAudioDeviceReady())
        {
            RL.CloseAudioDevice();
        }
        deviceOpenedHere = false;
    }

    // The device thread asks for frames of float stereo. Nothing may escape into native code, and nothing
    // here allocates: a failure is parked for the game thread to log and the buffer filled with silence.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var system = Volatile.Read(ref active);
            if (system == null || failed)
            {
                output.Clear();
                return;
            }
            system.Render(output);
        }
        catch (Exception e)
        {
            output.Clear();
            failed = true;
            Interlocked.CompareExchange(ref fault, e, null);
        }
    }
}
