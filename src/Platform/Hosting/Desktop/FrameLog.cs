using System.Diagnostics;
using System.Globalization;

namespace Platform.Hosting.Desktop;

/// <summary>
/// For benchmarks of a built game from outside: with TRELK_FRAME_LOG=FILE set, the window host
/// keeps one record per frame (when it started, its work without the pacing wait, the scene
/// shown and the loads so far) and writes them to FILE, one line each, when the window closes.
/// Nothing is allocated per frame; without the variable nothing is kept.
/// </summary>
public sealed class FrameLog
{
    public const string Variable = "TRELK_FRAME_LOG";

    /// <summary>One frame as the file holds it: "start_ms work_ms scene loads".</summary>
    public readonly record struct Frame(double StartMs, double WorkMs, int Scene, int Loads);

    private readonly string path;
    private readonly long origin = Stopwatch.GetTimestamp();
    private Frame[] frames = new Frame[1 << 16];
    private int count;

    private FrameLog(string path) => this.path = path;

    /// <summary>The log the environment asks for, or null.</summary>
    public static FrameLog? FromEnvironment() =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } p ? new FrameLog(Path.GetFullPath(p)) : null;

    /// <summary>Milliseconds since the log began, for <see cref="Add"/>.</summary>
    public double Now() => (Stopwatch.GetTimestamp() - origin) * 1000.0 / Stopwatch.Frequency;

    public void Add(double startMs, double workMs, int scene, int loads)
    {
        if (count == frames.Length) Array.Resize(ref frames, frames.Length * 2); // about once every 18 minutes
        frames[count++] = new Frame(startMs, workMs, scene, loads);
    }

    /// <summary>Writes the records; false (and the reason) when the file cannot be written.</summary>
    public bool Save(out string? problem)
    {
        try
        {
            using var w = new StreamWriter(path);
            for (int i = 0; i < count; i++)
            {
                var f = frames[i];
                w.Write(f.StartMs.ToString("0.###", CultureInfo.InvariantCulture));
                w.Write(' ');
                w.Write(f.WorkMs.ToString("0.###", CultureInfo.InvariantCulture));
                w.Write(' ');
                w.Write(f.Scene.ToString(CultureInfo.InvariantCulture));
                w.Write(' ');
                w.WriteLine(f.Loads.ToString(CultureInfo.InvariantCulture));
            }
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>The records of a file written by <see cref="Save"/>.</summary>
    public static List<Frame> Read(string path)
    {
        var list = new List<Frame>();
        foreach (var line in File.ReadLines(path))
        {
            var p = line.Split(' ');
            if (p.Length != 4) continue;
            list.Add(new Frame(double.Parse(p[0], CultureInfo.InvariantCulture), double.Parse(p[1], CultureInfo.InvariantCulture),
                int.Parse(p[2], CultureInfo.InvariantCulture), int.Parse(p[3], CultureInfo.InvariantCulture)));
        }
        return list;
    }
}
