using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Corebreaker.Platform.Raylib;

/// <summary>
/// The sound device through raylib: one stereo float stream whose callback, on raylib's audio thread, pulls every
/// sample from the engine's <see cref="AudioMixer"/>. Opened only when a device exists; without one the engine's
/// audio system keeps the same timing silently.
/// </summary>
internal sealed class RaylibAudioOutput : IDisposable
{
    private const int SampleRate = 44100;

    // The callback is a plain function pointer, so the mixer it pulls from is reached through a static field.
    private static AudioMixer? pulled;

    // What the device asked of the callback, for the closing log line: plain counters, so the callback allocates nothing.
    private static long calls, framesPulled, lastCall, longestGap;
    private static uint fewestFrames = uint.MaxValue, mostFrames;

    private AudioStream stream;
    private bool open;

    private RaylibAudioOutput(AudioMixer mixer, AudioStream stream)
    {
        Mixer = mixer;
        this.stream = stream;
        open = true;
    }

    /// <summary>The mix this device plays.</summary>
    public AudioMixer Mixer { get; }

    /// <summary>Opens the default device and its stream; null when there is none (the game then runs silently).</summary>
    public static unsafe RaylibAudioOutput? TryOpen()
    {
        if (!SoundSystemPresent())
        {
            Debug.Log("No sound device: the game runs silently.");
            return null;
        }
        AskForSoundServerBuffer();
        Raylib_cs.Raylib.InitAudioDevice();
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            Debug.Log("No sound device: the game runs silently.");
            return null;
        }
        var mixer = new AudioMixer(SampleRate);
        var stream = Raylib_cs.Raylib.LoadAudioStream(SampleRate, 32, 2);
        if (!Raylib_cs.Raylib.IsAudioStreamValid(stream))
        {
            Raylib_cs.Raylib.CloseAudioDevice();
            Debug.Log("The sound device refused a stream: the game runs silently.");
            return null;
        }
        pulled = mixer;
        Raylib_cs.Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib_cs.Raylib.PlayAudioStream(stream);
        Debug.Log("Sound device opened.");
        return new RaylibAudioOutput(mixer, stream);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void Fill(void* buffer, uint frames)
    {
        var now = Stopwatch.GetTimestamp();
        if (calls++ > 0) longestGap = Math.Max(longestGap, now - lastCall);
        lastCall = now;
        framesPulled += frames;
        fewestFrames = Math.Min(fewestFrames, frames);
        mostFrames = Math.Max(mostFrames, frames);
        var output = new Span<float>(buffer, (int)frames * 2);
        if (pulled is { } mixer) mixer.Mix(output);
        else output.Clear();
    }

    /// <summary>Milliseconds of sound the sound server is asked to hold ahead of the speakers.</summary>
    private const int ServerBufferMilliseconds = 60;

    /// <summary>
    /// On Linux the sound library asks the sound server for a buffer of about 19 ms, which a busy machine's scheduler
    /// can outlast: the player then hears a gap. The server's client library takes a larger request from its
    /// environment (and a player's own setting there is kept), read when the device opens, so it is set in the
    /// process's real environment just before.
    /// </summary>
    private static void AskForSoundServerBuffer()
    {
        if (!OperatingSystem.IsLinux()) return;
        const string name = "PULSE_LATENCY_MSEC";
        if (!NativeEnvironment.SetUnlessSet(name, ServerBufferMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            Debug.Log("The sound server's buffer could not be enlarged: the default one is used.");
    }

    /// <summary>
    /// On Linux, whether a sound card or a sound server exists at all; opening the device without one only fills the
    /// console with the sound library's complaints.
    /// </summary>
    private static bool SoundSystemPresent()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any(e => Path.GetFileName(e).StartsWith("pcm", StringComparison.Ordinal))) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <summary>Stops the stream and closes the device.</summary>
    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib_cs.Raylib.StopAudioStream(stream);
        Raylib_cs.Raylib.UnloadAudioStream(stream);
        pulled = null;
        Mixer.Clear();
        if (calls > 1)
            Debug.Log($"Sound device closed: {calls} pulls of {fewestFrames}-{mostFrames} frames ({framesPulled} in all), longest wait between two {longestGap * 1000.0 / Stopwatch.Frequency:0.0} ms.");
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
