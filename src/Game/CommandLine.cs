/*
 * Turns an argument list into an options object that other code can read but, apart from
 * RecordedHeadless, not change. TryParse walks the list once: each argument is looked up in the
 * flag table, then in a switch of options that take a value, which the local Value function
 * fetches by moving the loop's own index. Rules between options are checked after the loop, so the
 * order they were typed in does not matter. The first problem ends the parse through Fail with a
 * single message. ResolveDataDir is separate: it reads the environment when called and creates
 * nothing.
 */
using System.Globalization;

namespace Trelk;

/// <summary>The game's command-line options.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// The parser does not read this text: the level range here is repeated in TryParse, so change
    /// both together.
    /// </summary>
    public const string Usage = """
        Usage: trelk [options]

          --help               show this help and exit
          --data-dir DIR       folder of progress.json, game.log and the analytics files
                               (default $XDG_DATA_HOME/trelk, else ~/.local/share/trelk)
          --settings FILE      deployment settings (JSON) to use instead of DIR/settings.json
          --level N            start at level N (1-7): stores level N-1 before booting
          --seconds S          quit after S seconds of game time
          --screenshot FILE    write a PNG of the last frame drawn when the game quits
          --headless           run without a window (fixed 1/60 s frames, nothing drawn)
          --seed N             seed of every random draw, to replay a run
          --mute               no sound
          --no-analytics       record and send no analytics (nothing is queued or uploaded)
          --autoplay           a bot plays the levels through the on-screen controls
          --bot-skill S        how well the bot plays, 0 (barely copes) to 1 (best, the default)
          --dev                developer keyboard shortcuts
          --windowed WxH       window size for this run (default: as the window was left,
                               else 540x960, grown on a high-density screen)
          --fullscreen         start in full screen (F11 toggles)
          --record FILE        write every input of the session, with its seed and options, to FILE
          --replay FILE        play a recorded session back (in the window, or with --headless)
        """;

    /// <summary>
    /// Does not cut the parse short: the remaining arguments must still be valid, and acting on
    /// this is left to the caller.
    /// </summary>
    public bool Help { get; private set; }
    public string? DataDir { get; private set; }
    public string? SettingsFile { get; private set; }
    /// <summary>
    /// Counted from 1; GameApp.Boot stores it less one. As with the other nullable options, null
    /// means not given, which the combination checks rely on.
    /// </summary>
    public int? Level { get; private set; }
    public float? Seconds { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// When null, GameApp.CreateEngine seeds from the system tick count, so runs differ.
    /// </summary>
    public int? Seed { get; private set; }
    public bool Mute { get; private set; }
    public bool NoAnalytics { get; private set; }
    public bool Autoplay { get; private set; }
    public float? BotSkill { get; private set; }
    public bool Dev { get; private set; }
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;
    public bool Fullscreen { get; private set; }
    public string? Record { get; private set; }
    public string? Replay { get; private set; }

    /// <summary>Set on the options a replay runs with: whether the recorded session ran headless.</summary>
    public bool? RecordedHeadless { get; internal set; }

    /// <summary>--windowed was given: its size wins over the one kept from the last run.</summary>
    public bool WindowSizeGiven { get; private set; }

    /// <summary>
    /// Each action gets the options object as its argument, so one static table serves every parse.
    /// Lookup is case-sensitive: "--Mute" is not found here and ends as an unknown option.
    /// </summary>
    private static readonly Dictionary<string, Action<CommandLine>> Flags = new()
    {
        ["--help"] = o => o.Help = true,
        ["-h"] = o => o.Help = true,
        ["--headless"] = o => o.Headless = true,
        ["--mute"] = o => o.Mute = true,
        ["--no-analytics"] = o => o.NoAnalytics = true,
        ["--autoplay"] = o => o.Autoplay = true,
        ["--dev"] = o => o.Dev = true,
        ["--fullscreen"] = o => o.Fullscreen = true,
    };

    /// <summary>Parses the arguments; a bad one gives a one-line error that names it.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out CommandLine result, out string error)
    {
        // Set before any check, so after a failure it holds whatever was read up to then; use it
        // only when the method returns true.
        result = new CommandLine();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            // Splits at the first "=", so "--record=a=b" gives the name "--record" and the value
            // "a=b". An index above 2 demands at least one character of name: "--=x" stays whole
            // and is reported as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // A value never starts with "--": "--data-dir --headless" is a missing folder, not one named --headless.
            string? Value()
            {
                // A value after "=" is taken as it stands, even if empty or starting with "--".
                if (inlineValue is not null) return inlineValue;
                // Moves the loop past the value, so call Value only once per option: a second call
                // could swallow the next argument. A single dash is let through, which makes
                // "--seed -5" work.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            if (Flags.TryGetValue(arg, out var setFlag))
            {
                // Without this, "--mute=false" would switch mute on.
                if (inlineValue is not null) return Fail(out error, $"option {arg} takes no value");
                setFlag(result);
                continue;
            }

            switch (arg)
            {
                case "--data-dir":
                {
                    var v = Value();
                    // Catches both a missing value and an empty one, as in "--data-dir=".
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, "option --data-dir needs a folder");
                    result.DataDir = v;
                    break;
                }
                case "--settings":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, "option --settings needs a file");
                    result.SettingsFile = v;
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, "option --screenshot needs a file");
                    if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail(out error, $"option --screenshot: '{v}' must end in .png");
                    result.Screenshot = v;
                    break;
                }
                case "--level":
                {
                    var v = Value();
                    // NumberStyles.None takes digits only, so "+3" and " 3" fail, as does a
                    // missing value, since TryParse returns false on null. SoundBench checks its
                    // level against GameScenes.LevelCount and then passes it through here, so keep
                    // the two limits in step.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 7)
                        return Fail(out error, $"option --level: '{v}' is not a level from 1 to 7");
                    result.Level = n;
                    break;
                }
                case "--seconds":
                {
                    var v = Value();
                    // The Float style accepts "1e3" as 1000, but also "NaN" and "Infinity". NaN
                    // would pass the s <= 0 test, hence IsFinite.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s)
                        || !float.IsFinite(s) || s <= 0)
                        return Fail(out error, $"option --seconds: '{v}' is not a positive number of seconds");
                    result.Seconds = s;
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return Fail(out error, $"option --seed: '{v}' is not a whole number");
                    result.Seed = seed;
                    break;
                }
                case "--bot-skill":
                {
                    var v = Value();
                    // Phrased as "not within range" because NaN fails both comparisons and so is
                    // refused; "below 0 or above 1" would let it in.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float skill)
                        || !(skill >= 0 && skill <= 1))
                        return Fail(out error, $"option --bot-skill: '{v}' is not a skill from 0 to 1");
                    result.BotSkill = skill;
                    break;
                }
                case "--record":
                case "--replay":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, $"option {arg} needs a file");
                    if (arg == "--record") result.Record = v; else result.Replay = v;
                    break;
                }
                case "--windowed":
                {
                    var v = Value();
                    if (!TryParseSize(v, out int w, out int h))
                        return Fail(out error, $"option --windowed: '{v}' is not a size like 540x960 (each side 200 to 8000)");
                    result.WindowWidth = w;
                    result.WindowHeight = h;
                    // Recorded apart from the size, so that asking for exactly 540x960 still
                    // overrides the kept window.
                    result.WindowSizeGiven = true;
                    break;
                }
                default:
                    return Fail(out error, arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }
        }
        if (result.Headless && result.Screenshot is not null)
            return Fail(out error, "option --screenshot needs a window: it cannot go with --headless");
        // Testing for null rather than a value means "--bot-skill 1", equal to the default, is
        // still refused without the bot.
        if (result.BotSkill is not null && !result.Autoplay)
            return Fail(out error, "option --bot-skill needs --autoplay");
        if (result.Record is not null && result.Replay is not null)
            return Fail(out error, "option --record cannot go with --replay");
        // Options the recording supplies itself. The null tests make "--seed 0" count as given.
        if (result.Replay is not null && (result.Level is not null || result.Seed is not null || result.Seconds is not null
            || result.Autoplay || result.Dev || result.SettingsFile is not null))
            return Fail(out error, "option --replay takes the seed, settings and game options from the recording: only --headless, --data-dir, --windowed, --fullscreen, --screenshot and --mute go with it");
        if (result.Headless && result.Fullscreen)
            return Fail(out error, "option --fullscreen cannot go with --headless");
        return true;
    }

    private static bool TryParseSize(string? v, out int w, out int h)
    {
        // The && chain below can stop before either side is parsed, so both outputs need a value
        // first.
        w = h = 0;
        if (v is null) return false;
        var parts = v.Split('x', 'X');
        // "800x" splits into "800" and an empty part, which does not parse; "800x600x2" gives
        // three parts. The range is tested last, once both numbers are known.
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
               && w is >= 200 and <= 8000 && h is >= 200 and <= 8000;
    }

    /// <summary>
    /// Returning false lets callers set the message and leave in one statement.
    /// </summary>
    private static bool Fail(out string error, string message)
    {
        error = message;
        return false;
    }

    /// <summary>The data folder: the option, else $XDG_DATA_HOME/trelk, else ~/.local/share/trelk.</summary>
    public string ResolveDataDir()
    {
        // A relative folder is resolved against the current directory at the time of the call.
        if (DataDir is not null) return Path.GetFullPath(DataDir);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored, and the home folder is used as if it were unset.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "trelk");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "trelk");
    }
}
