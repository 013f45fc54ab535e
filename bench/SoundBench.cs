using System.Globalization;
using Platform;
using Platform.Audio;
using Platform.Hosting;
using Trelk;
using Trelk.Services;

namespace Bench;

/// <summary>
/// sound N [--seconds S] [--out FILE] [--plays]: plays level N with its bot headless (as
/// `--level N --autoplay` does in the window) and mixes, with the game's own mixer, what would go to
/// the sound device into a buffer at 60 frames a second of game time. Writes it as a 16-bit mono WAV
/// and prints the share of 100 ms windows whose RMS is above 0.003 of full scale (the whole run, and
/// after its first 3 s), the peak and the samples at full scale. --plays lists every sound started.
/// </summary>
public static class SoundBench
{
    public const float DefaultSeconds = 25f;
    public const float SoundingRms = 0.003f;
    public const float SkipSeconds = 3f;

    public static int Run(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int level)
            || level < 1 || level > GameScenes.LevelCount)
            return Usage();
        float seconds = DefaultSeconds;
        string? outFile = null;
        bool listPlays = false;
        for (int i = 2; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds > 0:
                    i++;
                    break;
                case "--out" when i + 1 < args.Length:
                    outFile = args[++i];
                    break;
                case "--plays":
                    listPlays = true;
                    break;
                default:
                    return Usage();
            }
        }
        outFile ??= $"sound-level{level}.wav";

        string dataDir = Path.Combine(Path.GetTempPath(), "trelk-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var argv = new List<string> { "--autoplay", "--headless", "--seed", "1", "--level", level.ToString(CultureInfo.InvariantCulture) };
            if (!CommandLine.TryParse(argv, out var options, out string error)) throw new InvalidOperationException(error);
            Directory.CreateDirectory(dataDir);
            var capture = new CaptureAudioOutput();
            var samples = Array.Empty<float>();
            var plays = new List<PlayRecord>();
            long seen = 0;
            using (var engine = GameApp.CreateEngine(options, dataDir, DeploymentSettings.Defaults, logToConsole: false, soundDevice: () => capture))
            {
                GameApp.Boot(engine, options);
                using var host = new HeadlessHost(engine);
                int frames = (int)MathF.Ceiling(seconds * 60f);
                for (int f = 0; f < frames && !engine.QuitRequested; f++)
                {
                    host.Step();
                    // Plays are kept a few hundred at a time: take the new ones every frame.
                    var kept = engine.Audio.Plays;
                    long fresh = engine.Audio.PlayCount - seen;
                    for (int k = (int)Math.Max(0, kept.Count - fresh); k < kept.Count; k++) plays.Add(kept[k]);
                    seen = engine.Audio.PlayCount;
                }
                samples = capture.Samples.ToArray();
            }
            WriteWav(outFile, samples);
            var all = Measure(samples, 0);
            var late = Measure(samples, SkipSeconds);
            Console.WriteLine($"level {level} {GameScenes.LevelName(level)}: {samples.Length / (float)Mixer.SampleRate:0.0} s mixed at {Mixer.SampleRate} Hz into {outFile}");
            Console.WriteLine($"  sounding (100 ms windows with RMS > {SoundingRms} FS): {all.Share:0.00} of all, {late.Share:0.00} after the first {SkipSeconds:0} s");
            Console.WriteLine($"  peak {all.Peak:0.000} FS, samples at full scale: {all.Clipped}, plays: {plays.Count}");
            if (listPlays)
                foreach (var p in plays)
                    Console.WriteLine($"  {p.GameTime,7:0.00}  {p.ClipName} (pitch {p.Pitch:0.##}, volume {p.Volume:0.##})");
            return 0;
        }
        finally
        {
            try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static int Usage()
    {
        Console.WriteLine($"usage: Bench sound N [--seconds S] [--out FILE] [--plays]   (N from 1 to {GameScenes.LevelCount})");
        return 2;
    }

    public readonly record struct Loudness(double Share, float Peak, int Clipped);

    /// <summary>Share of 100 ms windows above <see cref="SoundingRms"/> from <paramref name="skip"/> seconds on; peak and full-scale samples as 16-bit.</summary>
    public static Loudness Measure(ReadOnlySpan<float> samples, float skip)
    {
        int window = Mixer.SampleRate / 10, start = (int)(skip * Mixer.SampleRate);
        int windows = 0, sounding = 0, clipped = 0;
        float peak = 0;
        for (int w = start; w + window <= samples.Length; w += window)
        {
            double sum = 0;
            for (int i = w; i < w + window; i++) sum += samples[i] * samples[i];
            windows++;
            if (Math.Sqrt(sum / window) > SoundingRms) sounding++;
        }
        foreach (var x in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(x));
            if (Math.Abs(ToPcm(x)) >= short.MaxValue) clipped++;
        }
        return new Loudness(windows == 0 ? 0 : sounding / (double)windows, peak, clipped);
    }

    private static int ToPcm(float x) => (int)MathF.Round(Math.Clamp(x, -1f, 1f) * short.MaxValue);

    private static void WriteWav(string path, ReadOnlySpan<float> samples)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Mixer.SampleRate);
        w.Write(Mixer.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (var x in samples) w.Write((short)ToPcm(x));
    }
}
