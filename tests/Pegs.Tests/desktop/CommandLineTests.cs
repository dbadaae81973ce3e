/*
 * Feeds argument arrays to CommandLine.Parse and checks the options object it returns, or the
 * message of the exception it throws; no window or game is started. Two tests go by the parser's
 * own table, CommandLine.Flags: one parses each name in it, with a value SampleValue picks from
 * the flag's placeholder where one is required, and the other looks for each name in
 * CommandLine.Usage. A flag added to the table is therefore covered without a new test, though a
 * new kind of placeholder may need its own arm in SampleValue.
 */
using System.Numerics;
using Pegs.Desktop;

namespace Pegs.Tests.Desktop;

public sealed class CommandLineTests
{
    [Fact]
    public void No_flags_give_the_defaults()
    {
        var o = CommandLine.Parse(Array.Empty<string>());
        Assert.Equal((540, 960), (o.Width, o.Height));
        // Null means the flag was not given, which keeps an absent --seed apart from a seed of 0.
        Assert.Null(o.Frames);
        Assert.Null(o.Scene);
        Assert.Null(o.Seed);
        Assert.False(o.Headless || o.NoAds || o.Bot || o.Help);
    }

    [Fact]
    public void Every_flag_in_both_spellings_is_read()
    {
        // Both spellings are mixed on purpose, "--flag value" and "--flag=value". The -7 shows
        // that a required value may start with a dash without being taken for a flag, and 800X600
        // that the size's separator may be a capital.
        var o = CommandLine.Parse(new[]
        {
            "--data-dir", "/tmp/p", "--cohort=Tap_Moves", "--seed", "-7", "--size=800X600", "--frames", "12",
            "--screenshot", "out/last.PNG", "--no-ads", "--scene", "showcase", "--bot", "--msaa",
            "--click", "10.5,20@3", "--click=1,2@9", "--drag", "270,250@30:150,620@60",
            "--record", "run.rpl", "--key", "esc@4", "--key=a@b@5",
        });
        Assert.Equal("run.rpl", o.Record);
        // A repeated flag adds to its list in the order given. The key is cut from its frame at
        // the last @, so "a@b@5" is the key "a@b" at frame 5.
        Assert.Equal(new[] { new ScriptedKey("esc", 4), new ScriptedKey("a@b", 5) }, o.Keys);
        Assert.Equal("/tmp/p", o.DataDir);
        Assert.Equal("Tap_Moves", o.Cohort);
        Assert.Equal(-7, o.Seed);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal(12, o.Frames);
        Assert.Equal("out/last.PNG", o.Screenshot);
        Assert.True(o.NoAds && o.Bot && o.Msaa);
        Assert.Equal("showcase", o.Scene);
        Assert.Equal(new[] { new ScriptedClick(new Vector2(10.5f, 20f), 3), new ScriptedClick(new Vector2(1f, 2f), 9) }, o.Clicks);
        // "270,250@30:150,620@60" goes from (270, 250) at frame 30 to (150, 620) at frame 60.
        Assert.Equal(new[] { new ScriptedDrag(new Vector2(270f, 250f), 30, new Vector2(150f, 620f), 60) }, o.Drags);
    }

    /// <summary>
    /// The first string of each case is how the message must begin; the rest are gathered into
    /// args. Among the edges held here: 99999999999 is beyond a 32-bit seed, a drag may not start
    /// and end on the same frame, and "--bot=" is refused for its empty value although a bare --bot
    /// is allowed.
    /// </summary>
    [Theory]
    [InlineData("unknown flag --fullscreen (see pegs --help)", "--fullscreen")]
    [InlineData("unknown flag -x (see pegs --help)", "-x")]
    [InlineData("unexpected argument \"showcase\"", "showcase")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a whole number of at least 1", "--frames", "0")]
    [InlineData("--frames needs a whole number of at least 1", "--frames", "-3")]
    [InlineData("--seed needs a whole number", "--seed", "99999999999")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "540")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "0x960")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "540x99999")]
    [InlineData("--screenshot needs a file name ending in .png", "--screenshot", "shot.jpg")]
    [InlineData("--click needs X,Y@FRAME", "--click", "10,20")]
    [InlineData("--click needs X,Y@FRAME", "--click", "10,20@0")]
    [InlineData("--drag needs X,Y@FRAME:X,Y@FRAME", "--drag", "1,2@5")]
    [InlineData("--drag needs X,Y@FRAME:X,Y@FRAME", "--drag", "1,2@5:3,4@5")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--bot takes one of simple, random, lookahead, not \"clever\"", "--bot", "clever")]
    [InlineData("--record and --replay cannot be used together", "--record", "a.rpl", "--replay", "b.rpl")]
    [InlineData("--measure and --measure-idle cannot be used with --record or --replay", "--replay", "b.rpl", "--measure", "100")]
    [InlineData("--record needs a file name", "--record", " ")]
    [InlineData("--key needs KEY@FRAME", "--key", "esc")]
    [InlineData("--key needs KEY@FRAME", "--key", "@4")]
    [InlineData("--bot takes one of simple, random, lookahead, not \"\"", "--bot=")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "a.png")]
    public void Bad_command_lines_are_refused_with_one_clear_line(string expected, params string[] args)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        // Only the start is compared, so a message may go on after it, as long as it stays on one
        // line.
        Assert.StartsWith(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// As its value is optional, --bot takes the next argument as its model only when that is not
    /// another flag: "--bot --headless" gives simple, "--bot lookahead --headless" gives lookahead.
    /// </summary>
    [Theory]
    [InlineData("simple", "--bot")]
    [InlineData("simple", "--bot", "--headless")]
    [InlineData("lookahead", "--bot", "lookahead", "--headless")]
    [InlineData("random", "--headless", "--bot=random")]
    public void The_bot_model_is_optional_and_defaults_to_the_simple_rule(string model, params string[] args)
    {
        var o = CommandLine.Parse(args);
        Assert.True(o.Bot);
        Assert.Equal(model, o.BotModel);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--version")]
    public void Help_and_version_are_requests_not_errors(string flag)
    {
        var o = CommandLine.Parse(new[] { flag });
        Assert.True(flag == "--version" ? o.Version && !o.Help : o.Help && !o.Version);
    }

    /// <summary>
    /// Gives one test case per flag, passing the name alone; the test then finds the entry with
    /// Single, which also fails if two entries share a name.
    /// </summary>
    public static TheoryData<string> TableFlags() => new(CommandLine.Flags.Select(f => f.Name));

    [Theory]
    [MemberData(nameof(TableFlags))]
    public void Every_flag_in_the_help_is_read(string name)
    {
        // A flag listed in the help but missing from the parser's switch would throw InvalidOperationException here.
        var flag = CommandLine.Flags.Single(f => f.Name == name);
        // A flag with an optional value is tried bare; only a required value gets a sample.
        var args = flag.TakesValue && !flag.ValueIsOptional ? new[] { name, SampleValue(flag.Value!) } : new[] { name };
        // Nothing is asserted because any exception fails the case, including a
        // CommandLineException over an unsuitable sample.
        CommandLine.Parse(args);
    }

    /// <summary>
    /// Each sample has to pass the parser's own checks: the file ends in .png because --screenshot
    /// refuses other endings, and the drag ends on a later frame than it starts. An unlisted
    /// placeholder gets "x", which suits free text only, so a stricter format needs an arm here.
    /// </summary>
    private static string SampleValue(string placeholder) => placeholder switch
    {
        "N" or "SECONDS" => "3",
        "WxH" => "10x10",
        "WxH@F" => "10x10@2",
        "X,Y@F" => "1,2@3",
        "X,Y@F:X2,Y2@G" => "1,2@3:4,5@6",
        "KEY@F" => "esc@1",
        "NAME" => "showcase",
        "FILE" => "out.png",
        _ => "x",
    };

    [Fact]
    public void Help_lists_every_flag_on_one_line_under_its_group()
    {
        var lines = CommandLine.Usage.Split('\n');
        // The order matters twice: it is the order expected in the help, and the number behind
        // each flag's Group is used below as an index into this array. A heading that is not found
        // gives -1.
        var headings = new[] { "Play", "Window", "Replays", "Testing", "Measuring", "About" }
            .Select(h => Array.FindIndex(lines, l => l.StartsWith(h, StringComparison.Ordinal))).ToArray();
        Assert.DoesNotContain(-1, headings);
        // Comparing with the sorted copy proves the headings come in this order, which the range
        // check below relies on.
        Assert.Equal(headings.Order(), headings);
        // The flags the README and the tests rely on; the table may hold more, but never fewer.
        foreach (var name in new[] { "--data-dir", "--cohort", "--seed", "--size", "--frames", "--screenshot", "--headless", "--no-ads", "--scene",
                     "--bot", "--msaa", "--record", "--replay", "--click", "--drag", "--key", "--resize", "--measure", "--measure-idle",
                     "--log-frames", "--no-world-reuse", "--help", "--version" })
            Assert.Contains(CommandLine.Flags, f => f.Name == name);
        foreach (var flag in CommandLine.Flags)
        {
            // The space after the name keeps --measure from also matching the line of
            // --measure-idle.
            var at = Array.FindAll(Enumerable.Range(0, lines.Length).ToArray(), i => lines[i].TrimStart().StartsWith(flag.Name + " ", StringComparison.Ordinal));
            Assert.True(at.Length == 1, $"{flag.Name} is on {at.Length} lines of the help");
            int group = (int)flag.Group;
            Assert.InRange(at[0], headings[group], group + 1 < headings.Length ? headings[group + 1] : lines.Length);
            Assert.True(lines[at[0]].Length <= 120, $"{flag.Name}'s line is {lines[at[0]].Length} characters");
        }
    }
}
