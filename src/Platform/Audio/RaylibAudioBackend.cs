using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Audio;

/// <summary>
/// The mix through raylib's audio device: one stream that raylib's device thread fills by calling
/// the mixer. Nothing else of raylib's audio is used after the device opens, so a device that dies
/// can never block the game's thread. Use <see cref="TryOpen"/>; it fails cleanly without a device.
/// </summary>
public static class RaylibAudioBackend
{
    /// <summary>Opens the default audio device and starts the mix on it; null (and a reason) when there is none.</summary>
    public static MixerAudioBackend? TryOpen(out string? failure)
    {
        var output = RaylibAudioOutput.TryOpen(out failure);
        return output is null ? null : new MixerAudioBackend(output);
    }
}

/// <summary>raylib's device, fed by one audio stream whose callback renders the mix.</summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Samples the device asks for at a time (about 23 ms).</summary>
    public const int BufferFrames = 512;

    // raylib's stream callback carries no context: one output is open at a time.
    private static volatile Mixer? current;
    private static long pulled;
    private AudioStream stream;
    private bool closed;

    private RaylibAudioOutput(AudioStream stream) => this.stream = stream;

    public long FramesPulled => Interlocked.Read(ref pulled);

    public static RaylibAudioOutput? TryOpen(out string? failure)
    {
        failure = null;
        try
        {
            using (QuietOutput.Begin())
            {
                Raylib.InitAudioDevice();
                if (!Raylib.IsAudioDeviceReady())
                {
                    failure = "no audio device";
                    return null;
                }
                Raylib.SetMasterVolume(1f);
                Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
                var stream = Raylib.LoadAudioStream((uint)Mixer.SampleRate, 32, 1);
                if (!Raylib.IsAudioStreamValid(stream))
                {
                    Raylib.CloseAudioDevice();
                    failure = "the audio stream could not be opened";
                    return null;
                }
                return new RaylibAudioOutput(stream);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            failure = "audio library not available";
            return null;
        }
    }

    public void Start(Mixer mixer)
    {
        current = mixer;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
    }

    public void Pump(float realDelta) { }

    public void Close()
    {
        if (closed) return;
        closed = true;
        current = null;
        using (QuietOutput.Begin())
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            Raylib.CloseAudioDevice();
        }
    }

    // On raylib's device thread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames);
        try
        {
            var mixer = current;
            if (mixer is null) span.Clear();
            else mixer.Render(span);
        }
        catch (Exception)
        {
            span.Clear();
        }
        Interlocked.Add(ref pulled, frames);
    }
}

/// <summary>
/// Sends the process's stdout and stderr to /dev/null for a moment: ALSA and raylib print lines of
/// their own while the audio device is probed, which would litter the game's console.
/// </summary>
internal readonly struct QuietOutput : IDisposable
{
    private const int OWrOnly = 1;
    private readonly int savedOut, savedErr;

    private QuietOutput(int savedOut, int savedErr)
    {
        this.savedOut = savedOut;
        this.savedErr = savedErr;
    }

    public static QuietOutput Begin()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return new QuietOutput(-1, -1);
        try
        {
            Console.Out.Flush();
            Console.Error.Flush();
            fflush(IntPtr.Zero);
            int devNull = open("/dev/null", OWrOnly);
            if (devNull < 0) return new QuietOutput(-1, -1);
            int o = dup(1), e = dup(2);
            if (o >= 0) dup2(devNull, 1);
            if (e >= 0) dup2(devNull, 2);
            close(devNull);
            return new QuietOutput(o, e);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return new QuietOutput(-1, -1);
        }
    }

    public void Dispose()
    {
        if (savedOut < 0 && savedErr < 0) return;
        // C stdio may hold buffered text meant for /dev/null: flush it there before switching back.
        fflush(IntPtr.Zero);
        if (savedOut >= 0) { dup2(savedOut, 1); close(savedOut); }
        if (savedErr >= 0) { dup2(savedErr, 2); close(savedErr); }
    }

    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int fflush(IntPtr stream);
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)] private static extern int open(string path, int flags);
}

/// <summary>Chooses the backend for a run.</summary>
public static class AudioBackends
{
    public const string NoDeviceMessage = "Audio: no sound device, the game runs silent";

    /// <summary>
    /// Silent when muted (the device is never opened); otherwise the mix on the device (raylib's, or
    /// the one <paramref name="openDevice"/> opens), or silent with one log line when there is none.
    /// </summary>
    public static IAudioBackend Create(bool mute, GameLog log, Func<IAudioOutput?>? openDevice = null)
    {
        if (mute) return new SilentAudioBackend();
        var device = openDevice is not null ? openDevice() : RaylibAudioOutput.TryOpen(out _);
        if (device is not null) return new MixerAudioBackend(device);
        log.Write(NoDeviceMessage);
        return new SilentAudioBackend();
    }
}
