/*
 * Checks CommandLine.Parse, which turns an argument array into an options object or throws a
 * CommandLineException with a one-line message. Parsing needs no running game, so nothing is
 * installed or cleaned up here. The tests go from defaults through both flag spellings and the
 * refusals to the two special cases, the optional bot model and help.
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
        // Null means the flag was not given, which keeps an absent seed or frame count distinct
        // from any number a user can type.
        Assert.Null(o.Frames);
        Assert.Null(o.Scene);
        Assert.Null(o.Seed);
        Assert.False(o.Headless || o.NoAds || o.Bot || o.Help);
    }

    [Fact]
    public void Every_flag_in_both_spellings_is_read()
    {
        // A value may follow as the next argument or after an equals sign. The seed shows that a
        // value may begin with a dash, and the size and file ending are accepted in either case.
        // Repeated clicks and keys add up in the order given.
        var o = CommandLine.Parse(new[]
        {
            "--data-dir", "/tmp/p", "--cohort=Tap_Moves", "--seed", "-7", "--size=800X600", "--frames", "12",
            "--screenshot", "out/last.PNG", "--no-ads", "--scene", "showcase", "--bot", "--msaa",
            "--click", "10.5,20@3", "--click=1,2@9", "--drag", "270,250@30:150,620@60",
            "--record", "run.rpl", "--key", "esc@4", "--key=a@b@5",
        });
        Assert.Equal("run.rpl", o.Record);
        // The frame is taken after the last @, so "a@b@5" means key "a@b" at frame 5.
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
        Assert.Equal(new[] { new ScriptedDrag(new Vector2(270f, 250f), 30, new Vector2(150f, 620f), 60) }, o.Drags);
    }

    /// <summary>
    /// The first string is how the message must begin; the rest are the arguments. Frames count
    /// from 1, and a drag must end on a later frame than it starts, so 5 to 5 is refused. The seed
    /// 99999999999 does not fit a 32-bit integer. Some rows are valid flag by flag and fail only in
    /// combination, such as a screenshot without a window.
    /// </summary>
    [Theory]
    [InlineData("unknown flag --fullscreen", "--fullscreen")]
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
        // Only the beginning is compared, so a message may go on with more detail, but it must
        // stay on one line.
        Assert.StartsWith(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// A flag after --bot is not taken as its model, so "--bot --headless" keeps "simple" and still
    /// reads --headless. A plain word there is taken as the model, which is why "clever" is refused
    /// above.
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

    [Fact]
    public void Help_is_a_request_not_an_error()
    {
        Assert.True(CommandLine.Parse(new[] { "--help" }).Help);
        // The usage text has to name each of these flags, so renaming one means changing both the
        // text and this list.
        foreach (var flag in new[] { "--data-dir", "--cohort", "--seed", "--size", "--frames", "--screenshot", "--headless", "--no-ads", "--scene",
                     "--click", "--drag", "--key", "--resize", "--measure", "--measure-idle", "--log-frames", "--no-world-reuse" })
            Assert.Contains(flag, CommandLine.Usage);
    }
}
