/*
 * Checks the command line at two levels: bad arguments go through Program.Main, which must return
 * 2 and print one line to the error stream, while good ones go straight to CommandLine.TryParse so
 * that the parsed options can be read back.
 */
namespace Trelk.Tests.Shell;

public class CommandLineTests
{
    /// <summary>
    /// Besides bad values, the cases cover missing ones and pairs that do not go together. An
    /// option followed by another option has no value, so "--data-dir --headless" lacks its folder,
    /// yet -1 and -0.1 are taken as values and quoted in the message. The arguments are split at
    /// spaces, so no single argument here can contain one.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--level 0", "option --level: '0' is not a level from 1 to 7")]
    [InlineData("--level 8", "option --level: '8' is not a level from 1 to 7")]
    [InlineData("--level two", "option --level: 'two' is not a level from 1 to 7")]
    [InlineData("--seconds -1", "option --seconds: '-1' is not a positive number of seconds")]
    [InlineData("--seconds", "option --seconds: '' is not a positive number of seconds")]
    [InlineData("--seed x", "option --seed: 'x' is not a whole number")]
    [InlineData("--windowed 540", "option --windowed: '540' is not a size like 540x960 (each side 200 to 8000)")]
    [InlineData("--screenshot shot.jpg", "option --screenshot: 'shot.jpg' must end in .png")]
    [InlineData("--headless --screenshot a.png", "option --screenshot needs a window: it cannot go with --headless")]
    [InlineData("--mute=yes", "option --mute takes no value")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--data-dir --headless", "option --data-dir needs a folder")]
    [InlineData("--settings --mute", "option --settings needs a file")]
    [InlineData("--autoplay --bot-skill 1.5", "option --bot-skill: '1.5' is not a skill from 0 to 1")]
    [InlineData("--autoplay --bot-skill -0.1", "option --bot-skill: '-0.1' is not a skill from 0 to 1")]
    [InlineData("--autoplay --bot-skill NaN", "option --bot-skill: 'NaN' is not a skill from 0 to 1")]
    [InlineData("--autoplay --bot-skill", "option --bot-skill: '' is not a skill from 0 to 1")]
    [InlineData("--bot-skill 0.5", "option --bot-skill needs --autoplay")]
    [InlineData("--record", "option --record needs a file")]
    [InlineData("--replay --headless", "option --replay needs a file")]
    [InlineData("--record a --replay b", "option --record cannot go with --replay")]
    [InlineData("--replay a --level 3", "option --replay takes the seed, settings and game options from the recording: only --headless, --data-dir, --windowed, --fullscreen, --screenshot and --mute go with it")]
    public void Bad_options_give_one_line_that_names_them_and_exit_code_2(string args, string message)
    {
        var err = new StringWriter();
        var old = Console.Error;
        // Console.Error belongs to the whole process. It is put back in the finally block even
        // when the exit code is wrong, or later output would go into this buffer.
        Console.SetError(err);
        try
        {
            int code = Program.Main(args.Split(' '));
            Assert.Equal(2, code);
        }
        finally
        {
            Console.SetError(old);
        }
        // Compares the whole output, so an extra line fails too.
        Assert.Equal($"trelk: {message} (see --help)" + Environment.NewLine, err.ToString());
    }

    [Fact]
    public void Good_options_parse()
    {
        // The -7 after --seed must be read as its value, not as an option, and 720x1280 as width
        // then height.
        Assert.True(CommandLine.TryParse(
            "--level 3 --seconds 2.5 --seed -7 --windowed 720x1280 --mute --dev --autoplay --no-analytics --data-dir /tmp/x --screenshot a.png".Split(' '),
            out var o, out _));
        Assert.Equal((3, 2.5f, -7, 720, 1280), (o.Level!.Value, o.Seconds!.Value, o.Seed!.Value, o.WindowWidth, o.WindowHeight));
        Assert.True(o.Mute && o.Dev && o.Autoplay && o.NoAnalytics);
        Assert.Equal("/tmp/x", o.ResolveDataDir());
        Assert.Equal("a.png", o.Screenshot);
        // Autoplay without --bot-skill leaves the skill null rather than filling in a number.
        Assert.Null(o.BotSkill);

        // Covers the form with an equals sign, and the skill given before the --autoplay it needs:
        // that need can be judged only once all the arguments are read.
        Assert.True(CommandLine.TryParse("--bot-skill=0.25 --autoplay".Split(' '), out o, out _));
        Assert.Equal(0.25f, o.BotSkill);
    }
}
