using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Audio;

/// <summary>
/// Sound through raylib's audio device: one native sound per clip, one alias of it per voice, so
/// voices of the same clip play independently. Use <see cref="TryOpen"/>; it fails cleanly without a device.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> voices = new();
    private float masterVolume = 1f;
    private bool disposed;

    private RaylibAudioBackend() { }

    public bool IsSilent => false;

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = AudioMath.Volume01(value);
            if (!disposed) Raylib.SetMasterVolume(masterVolume);
        }
    }

    /// <summary>Opens the default audio device; null (and a reason) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen(out string? failure)
    {
        failure = null;
        try
        {
            using (QuietOutput.Begin()) Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                failure = "no audio device";
                return null;
            }
            return new RaylibAudioBackend();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            failure = "audio library not available";
            return null;
        }
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var v = new Voice(this, clip, Raylib.LoadSoundAlias(SoundOf(clip)));
        voices.Add(v);
        return v;
    }

    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        // raylib copies the samples into its own buffer; an empty clip gets one silent frame.
        float[] data = clip.SampleCount > 0 ? clip.Data : new float[1];
        fixed (float* p = data)
        {
            var wave = new Wave
            {
                Data = p,
                SampleCount = (uint)data.Length,
                SampleRate = AudioClip.SampleRate,
                SampleSize = 32,
                Channels = 1,
            };
            s = Raylib.LoadSoundFromWave(wave);
        }
        sounds[clip] = s;
        return s;
    }

    public void Update(float gameDelta, float realDelta)
    {
        for (int i = 0; i < voices.Count; i++) voices[i].Tick(realDelta);
    }

    public bool IsHeld { get; private set; }

    public void SetPaused(bool paused)
    {
        if (disposed || IsHeld == paused) return;
        IsHeld = paused;
        for (int i = 0; i < voices.Count; i++) voices[i].Hold(paused);
    }

    public void Dispose()
    {
        if (disposed) return;
        for (int i = voices.Count - 1; i >= 0; i--) voices[i].Release();
        voices.Clear();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        using (QuietOutput.Begin()) Raylib.CloseAudioDevice();
        disposed = true;
    }

    private sealed class Voice(RaylibAudioBackend owner, AudioClip clip, Sound alias) : IAudioVoice
    {
        private readonly VoiceClock clock = new();
        private bool released;

        public AudioClip Clip { get; } = clip;

        public bool IsPlaying => !released && clock.Playing && Raylib.IsSoundPlaying(alias);

        public float Time => clock.Time;

        public void Play(float volume, float pitch, bool loop)
        {
            if (released) return;
            Raylib.StopSound(alias);
            Raylib.SetSoundVolume(alias, AudioMath.Volume01(volume));
            Raylib.SetSoundPitch(alias, AudioMath.EffectivePitch(pitch));
            Raylib.PlaySound(alias);
            clock.Start(pitch, loop);
        }

        public void Stop()
        {
            if (released) return;
            Raylib.StopSound(alias);
            clock.Playing = false;
            clock.Time = 0;
        }

        public void SetVolume(float volume)
        {
            if (!released) Raylib.SetSoundVolume(alias, AudioMath.Volume01(volume));
        }

        public void SetPitch(float pitch)
        {
            clock.Pitch = pitch;
            if (!released) Raylib.SetSoundPitch(alias, AudioMath.EffectivePitch(pitch));
        }

        public void SetLoop(bool loop) => clock.Loop = loop;

        public void Tick(float realDelta)
        {
            if (released || !clock.Playing) return;
            clock.Advance(realDelta, Clip.Length);
            // raylib sounds do not loop by themselves: start the alias again when it ran out.
            if (clock.Loop && !Raylib.IsSoundPlaying(alias)) Raylib.PlaySound(alias);
        }

        public void Hold(bool hold)
        {
            if (released || !clock.Playing) return;
            if (hold) Raylib.PauseSound(alias);
            else Raylib.ResumeSound(alias);
        }

        public void Release()
        {
            if (released) return;
            released = true;
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }

        public void Dispose()
        {
            if (owner.disposed) return;
            Release();
            owner.voices.Remove(this);
        }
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

    /// <summary>Silent when muted; otherwise the device, or silent with one log line when there is none.</summary>
    public static IAudioBackend Create(bool mute, GameLog log)
    {
        if (mute) return new SilentAudioBackend();
        var device = RaylibAudioBackend.TryOpen(out _);
        if (device is not null) return device;
        log.Write(NoDeviceMessage);
        return new SilentAudioBackend();
    }
}
