using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using FreeKick.Engine;
using Raylib_cs;

namespace FreeKick.Desktop;

/// <summary>
/// Plays the world's audio through raylib: one mono float stream, refilled from the engine's mixer on the main
/// thread each frame. With no sound device the game says so once and plays on in silence.
/// </summary>
internal sealed unsafe class DesktopAudio : IDisposable
{
    // 1024 frames is 23 ms a buffer at 44.1 kHz; raylib keeps two, so a frame may take up to about 46 ms.
    private const int Frames = 1024;
    private AudioService _audio;
    private readonly float[] _buffer = new float[Frames];
    private AudioStream _stream;
    private long _mixed;
    private float _peak;
    private readonly Log _log;

    private DesktopAudio(AudioService audio, AudioStream stream, Log log)
    {
        _audio = audio;
        _log = log;
        _stream = stream;
    }

    public static DesktopAudio? Open(World world)
    {
        try
        {
            // raylib's own warnings would be several lines; ours is one.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            QuietAlsa();
            Raylib.SetAudioStreamBufferSizeDefault(Frames);
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                world.Log.Info("no sound device: the game plays without sound");
                return null;
            }
            var stream = Raylib.LoadAudioStream(AudioService.SampleRate, 32, 1);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                world.Log.Info("the sound device would not take a stream: the game plays without sound");
                Raylib.CloseAudioDevice();
                return null;
            }
            Raylib.PlayAudioStream(stream);
            world.Audio.HasOutput = true;
            var audio = new DesktopAudio(world.Audio, stream, world.Log);
            audio.Pump();
            return audio;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            world.Log.Info($"no sound ({e.GetType().Name}): the game plays without sound");
            return null;
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    /// <summary>
    /// ALSA prints its own lines for every card it fails to find (a headless CI box has none); the game's one
    /// line says it all.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&IgnoreAlsa);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsa(nint file, int line, nint function, int err, nint format) { }

    /// <summary>
    /// A scene switch makes a new world with its own sounds: the device plays that one from now on, and the
    /// old world's voices are let go.
    /// </summary>
    public void Follow(World next)
    {
        if (ReferenceEquals(next.Audio, _audio)) return;
        _audio.HasOutput = false;
        _audio.StopAll();
        _audio = next.Audio;
        _audio.HasOutput = true;
    }

    /// <summary>Refills every buffer the device has finished with.</summary>
    public void Pump()
    {
        for (int guard = 0; guard < 4 && Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            _audio.Mix(_buffer);
            _mixed += Frames;
            _peak = MathF.Max(_peak, Dsp.Peak(_buffer));
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, Frames);
        }
    }

    public void Dispose()
    {
        // One line that says the device really played something (or silence), for a look at the log.
        _log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "sound: {0:0.0} s played, loudest sample {1:0.00}",
            _mixed / (double)AudioService.SampleRate, _peak));
        _audio.HasOutput = false;
        _audio.StopAll();
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
