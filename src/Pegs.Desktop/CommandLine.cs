/*
 * Turns the program's arguments into a HostOptions, and prints its help from the same table of
 * flags that the parser looks names up in. Parse splits each argument into a flag and perhaps a
 * value, then passes it to ApplySwitch, ApplyValue or ApplyBot according to its table entry; the
 * small Parse methods read the compound values. Bad input ends in a CommandLineException with a
 * one-line message. A new flag needs both a table entry and a case in the matching Apply method,
 * or using it throws InvalidOperationException. Combinations of flags are checked once all
 * arguments are read.
 */
using System.Globalization;
using System.Numerics;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Players;

namespace Pegs.Desktop;

/// <summary>Reads the host's flags. Accepts "--flag value" and "--flag=value".</summary>
/// <remarks>
/// Written by hand rather than on System.CommandLine because of what it costs at launch, which every
/// start of the game pays, the windowed one included. Measured as whole processes, 20 alternating
/// pairs, both ReadyToRun-compiled, parsing the same eleven arguments into the same 23 flags:
/// System.CommandLine 2.0.1 takes 47 ms from exec to exit against 43 ms for this parser (median of
/// the pairwise ratios 1.10, range 1.05 to 1.24), where a hello-world takes 34 ms; the library
/// also adds 328 KB to load. Of what it would bring, the help layout is the few lines of
/// <see cref="BuildUsage"/> over the table below, and the game's errors stay its own one-line
/// messages. Measure again before moving to it: the 4 ms are the cost of loading the library and
/// building its parser, which a later version may lose.
/// </remarks>
public static class CommandLine
{
    /// <summary>
    /// Inclusive limit for each side, applied to --size and also to --resize, which reads its size
    /// through the same method.
    /// </summary>
    public const int MaxWindowSide = 16384;

    /// <summary>The name the program goes by on a command line (the installed link and the package's command).</summary>
    public const string ProgramName = "pegs";

    /// <summary>Every flag, in the order <c>--help</c> lists them within their group; the parser reads the same table.</summary>
    public static readonly IReadOnlyList<FlagSpec> Flags =
    [
        new("--data-dir", "DIR", FlagGroup.Play, "where saves and logs live (default: $XDG_DATA_HOME/Pegs, else ~/.local/share/Pegs)"),
        new("--cohort", "TEXT", FlagGroup.Play, "experiment cohort for this run (tokens such as Tap_Moves or Zoning)"),
        new("--seed", "N", FlagGroup.Play, "seed of the random source (default: from the clock)"),
        new("--no-ads", null, FlagGroup.Play, "rewarded videos are never available"),
        new("--bot", "[MODEL]", FlagGroup.Play, "let the built-in player play; MODEL: simple (the default), random or lookahead"),
        new("--scene", "NAME", FlagGroup.Play, "scene to load (default: SampleScene, else showcase)"),
        new("--size", "WxH", FlagGroup.Window, "window size in pixels (default 540x960)"),
        new("--msaa", null, FlagGroup.Window, "4x multisampling (some drivers refuse it)"),
        new("--headless", null, FlagGroup.Window, "no window: fixed 1/60 s frames, as fast as they run"),
        new("--record", "FILE", FlagGroup.Replays, "write a replay of this run: seed, cohort, saves at launch, every input and clock reading"),
        new("--replay", "FILE", FlagGroup.Replays, "play a recorded run again, frame for frame (into an empty --data-dir or a new temporary one)"),
        new("--frames", "N", FlagGroup.Testing, "quit after N frames"),
        new("--screenshot", "FILE", FlagGroup.Testing, "save the last frame as a PNG (needs a window)"),
        new("--click", "X,Y@F", FlagGroup.Testing, "press and release the pointer at pixel X,Y (from the bottom left) on frame F"),
        new("--drag", "X,Y@F:X2,Y2@G", FlagGroup.Testing, "press at X,Y on frame F, slide to X2,Y2 by frame G, release after it"),
        new("--key", "KEY@F", FlagGroup.Testing, "press a key (esc, enter, backspace, f2) or type text on frame F"),
        new("--resize", "WxH@F", FlagGroup.Testing, "resize the window on frame F"),
        new("--log-frames", null, FlagGroup.Testing, "print whether each frame was drawn, and its meshes drawn or reused"),
        new("--measure", "N", FlagGroup.Measuring, "time N scene frames against N empty ones and print the figures"),
        new("--measure-idle", "SECONDS", FlagGroup.Measuring, "report the CPU time and frames drawn of an untouched window"),
        new("--no-world-reuse", null, FlagGroup.Measuring, "draw every drawn frame's meshes, even when a copy of them would do"),
        new("--check-world-copy", null, FlagGroup.Measuring, "put each copy of the meshes back as soon as it is taken and print how many pixels it changed"),
        new("--no-caches", null, FlagGroup.Measuring, "work every remembered answer out afresh and draw every frame in full (the game plays the same)"),
        new("--help", null, FlagGroup.About, "this text (also -h)"),
        new("--version", null, FlagGroup.About, "the game's version and the commit it was built from"),
    ];

    /// <summary>
    /// Must stay below Flags: static initialisers run in textual order, and above it the table
    /// would still be null. Two entries with the same name would make ToDictionary throw and the
    /// class unusable. Lookup is case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, FlagSpec> FlagsByName = Flags.ToDictionary(f => f.Name);

    /// <summary>What <c>--help</c> prints: every flag on one line, under its group's heading.</summary>
    /// <remarks>Laid out when first asked for, not on every launch: a run that never prints it
    /// would otherwise compile and run the layout's generic helpers before its first frame.</remarks>
    public static string Usage => _usage ??= BuildUsage();

    /// <summary>
    /// Null until Usage is first read, then kept for the rest of the process.
    /// </summary>
    private static string? _usage;

    /// <summary>What <c>--version</c> prints.</summary>
    public static string VersionText => $"{ProgramName} {BuildIdentity.Version} (commit {BuildIdentity.Commit})";

    private static string BuildUsage()
    {
        var text = new System.Text.StringBuilder();
        text.Append("Usage: ").Append(ProgramName).Append(" [options]\n");
        // The widest left-hand column, so that all help texts line up across the groups. At
        // present that is "--measure-idle SECONDS" with 22 characters, so the help text starts
        // after 2 + 22 + 2 = 26.
        int width = Flags.Max(f => Left(f).Length);
        // Headings come in the order of the enum's values, whatever the order of the groups in the
        // table; within a group the flags keep their table order.
        foreach (var group in Enum.GetValues<FlagGroup>())
        {
            text.Append('\n').Append(Heading(group)).Append(":\n");
            foreach (var flag in Flags.Where(f => f.Group == group))
                text.Append("  ").Append(Left(flag).PadRight(width)).Append("  ").Append(flag.Help).Append('\n');
        }
        text.Append("\nThe README says more: where saves live, replays, measuring.");
        return text.ToString();

        // A null Value marks a plain switch, which is listed by its name alone.
        static string Left(FlagSpec f) => f.Value == null ? f.Name : f.Name + " " + f.Value;
    }

    /// <summary>
    /// A group without a heading here shows its enum name, so the help still prints.
    /// </summary>
    private static string Heading(FlagGroup group) => group switch
    {
        FlagGroup.Play => "Play",
        FlagGroup.Window => "Window",
        FlagGroup.Replays => "Replays",
        FlagGroup.Testing => "Testing (scripted input and pictures)",
        FlagGroup.Measuring => "Measuring",
        FlagGroup.About => "About",
        _ => group.ToString(),
    };

    /// <summary>Parses the arguments; throws <see cref="CommandLineException"/> with a one-line message.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        // The index also moves inside the loop when a flag takes the next argument as its value. A
        // repeated flag overwrites its earlier value, except --resize, --key, --click and --drag,
        // which add to a list.
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string flag = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            // Splits at the first equals sign only, so "--key=a=b@5" gives the flag "--key" and
            // the value "a=b@5". "--cohort=" gives an empty value, not a null one, so the next
            // argument is not taken in its place.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                flag = arg[..eq];
                value = arg[(eq + 1)..];
            }
            if (flag == "-h") flag = "--help";
            // Tested before the lookup so that a stray word is reported as an argument and not as
            // an unknown flag.
            if (!flag.StartsWith('-')) throw new CommandLineException($"unexpected argument \"{arg}\" (see {ProgramName} --help)");
            if (!FlagsByName.TryGetValue(flag, out var known)) throw new CommandLineException($"unknown flag {flag} (see {ProgramName} --help)");
            // Goes straight to ApplyBot without looking at the flag's name, so a second flag with
            // an optional value would need its own dispatch here. "--bot lookahead" takes the word
            // as the model, while "--bot --seed 1" leaves the model null because the next argument
            // starts with two dashes.
            if (known.ValueIsOptional)
            {
                // The model is optional: "--bot" alone keeps the plain rule it has always played.
                if (value == null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                ApplyBot(options, value);
            }
            else if (known.TakesValue)
            {
                if (value == null)
                {
                    // Only the end of the arguments counts as a missing value. The next argument
                    // is otherwise taken as it stands, dashes included, which is what lets "--seed
                    // -5" work.
                    if (i + 1 >= args.Count) throw new CommandLineException($"{flag} needs a value (see {ProgramName} --help)");
                    value = args[++i];
                }
                ApplyValue(options, flag, value);
            }
            else
            {
                // "--headless=false" is refused, since ignoring the value would switch on what the
                // user meant to switch off.
                if (value != null) throw new CommandLineException($"{flag} takes no value");
                ApplySwitch(options, flag);
            }
        }
        // These checks wait until the loop is done, so the result does not depend on the order of
        // the flags.
        if (options.Headless && options.Screenshot != null) throw new CommandLineException("--screenshot needs a window; it cannot be used with --headless");
        if (options.Record != null && options.Replay != null) throw new CommandLineException("--record and --replay cannot be used together");
        if ((options.MeasureFrames != null || options.MeasureIdleSeconds != null) && (options.Record != null || options.Replay != null))
            throw new CommandLineException("--measure and --measure-idle cannot be used with --record or --replay");
        if (options.Headless && (options.MeasureFrames != null || options.MeasureIdleSeconds != null))
            throw new CommandLineException("--measure and --measure-idle need a window; they cannot be used with --headless");
        return options;
    }

    /// <summary>
    /// Handles the table entries that take no value; each can only turn something on.
    /// </summary>
    private static void ApplySwitch(HostOptions options, string flag)
    {
        switch (flag)
        {
            case "--headless": options.Headless = true; break;
            case "--no-ads": options.NoAds = true; break;
            case "--help": options.Help = true; break;
            case "--version": options.Version = true; break;
            case "--msaa": options.Msaa = true; break;
            case "--log-frames": options.LogFrames = true; break;
            case "--no-world-reuse": options.NoWorldReuse = true; break;
            case "--check-world-copy": options.CheckWorldCopy = true; break;
            case "--no-caches": options.NoCaches = true; break;
            // Reached when a switch is in the table but has no case above. That is a programming
            // mistake and not the user's, hence the different exception type.
            default: throw new InvalidOperationException($"{flag} is in the flag table but not read");
        }
    }

    private static void ApplyBot(HostOptions options, string? model)
    {
        // "--bot" alone arrives as null and becomes the simple player. An empty model from
        // "--bot=" is not null, so it goes through the name check like any other.
        model ??= PlayerModel.SimpleName;
        if (PlayerModel.ByName(model) == null)
            throw new CommandLineException($"--bot takes one of {string.Join(", ", PlayerModel.Names)}, not \"{model}\"");
        // Set only after the name is accepted. The options carry the model's name, and BotWiring
        // looks it up again when a scene loads.
        options.Bot = true;
        options.BotModel = model;
    }

    /// <summary>
    /// Handles the entries that need a value, which is never null here but can be empty, so each
    /// case decides for itself whether empty text is allowed.
    /// </summary>
    private static void ApplyValue(HostOptions options, string flag, string value)
    {
        switch (flag)
        {
            case "--data-dir":
                // Blank text is refused, but a valid path is stored untrimmed, as spaces can be
                // part of a directory name.
                if (value.Trim().Length == 0) throw new CommandLineException("--data-dir needs a directory");
                options.DataDir = value;
                break;
            case "--cohort":
                options.Cohort = value;
                break;
            case "--seed":
                // Only digits and a leading sign are read, in the invariant culture, so "-7"
                // passes on any machine while " 7" and "1,000" do not. A number outside the range
                // of int fails the same way.
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    throw new CommandLineException($"--seed needs a whole number from {int.MinValue} to {int.MaxValue}, not \"{value}\"");
                options.Seed = seed;
                break;
            case "--size":
                (options.Width, options.Height) = ParseSize(value);
                break;
            case "--frames":
                options.Frames = PositiveInt(flag, value);
                break;
            case "--measure":
                options.MeasureFrames = PositiveInt(flag, value);
                break;
            case "--measure-idle":
                options.MeasureIdleSeconds = PositiveInt(flag, value);
                break;
            case "--resize":
                // Kept in the order given on the command line, not sorted by frame.
                options.Resizes.Add(ParseResize(value));
                break;
            case "--screenshot":
                // The second test refuses a bare ".png", which has the right ending but no name
                // before it.
                if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || Path.GetFileNameWithoutExtension(value).Length == 0)
                    throw new CommandLineException($"--screenshot needs a file name ending in .png, not \"{value}\"");
                options.Screenshot = value;
                break;
            case "--scene":
                if (value.Length == 0) throw new CommandLineException("--scene needs a scene name");
                options.Scene = value;
                break;
            case "--record":
            case "--replay":
                // The two flags share this check and differ only in the option they set; Parse
                // refuses them together later.
                if (value.Trim().Length == 0) throw new CommandLineException($"{flag} needs a file name");
                if (flag == "--record") options.Record = value;
                else options.Replay = value;
                break;
            case "--key":
                options.Keys.Add(ParseKey(value));
                break;
            case "--click":
                options.Clicks.Add(ParseClick(value));
                break;
            case "--drag":
                options.Drags.Add(ParseDrag(value));
                break;
            default:
                throw new InvalidOperationException($"{flag} is in the flag table but not read");
        }
    }

    /// <summary>
    /// Reads a count from 1 up. NumberStyles.None allows digits only, so "+5", "-5" and " 5" fail;
    /// "0" parses but is below 1, and "3000000000" overflows int. All of them get the same message.
    /// </summary>
    private static int PositiveInt(string flag, string value)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            throw new CommandLineException($"{flag} needs a whole number of at least 1, not \"{value}\"");
        return n;
    }

    private static (int, int) ParseSize(string value)
    {
        // Lower-casing first lets "540X960" through. "540x960x2" splits into three parts and is
        // refused.
        var parts = value.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= 1 && h >= 1 && w <= MaxWindowSide && h <= MaxWindowSide)
            return (w, h);
        throw new CommandLineException($"--size needs WIDTHxHEIGHT in pixels (1 to {MaxWindowSide} each), like 540x960, not \"{value}\"");
    }

    /// <summary>"WxH@FRAME": the window takes that size on that frame.</summary>
    private static ScriptedResize ParseResize(string value)
    {
        // "600x800@30" splits into the size "600x800" and the frame 30.
        var at = value.Split('@');
        if (at.Length == 2 && int.TryParse(at[1], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) && frame >= 1)
        {
            try
            {
                var (w, h) = ParseSize(at[0]);
                return new ScriptedResize(w, h, frame);
            }
            catch (CommandLineException) { }
        }
        throw new CommandLineException($"--resize needs WIDTHxHEIGHT@FRAME, like 600x800@30, not \"{value}\"");
    }

    /// <summary>"X,Y@FRAME:X,Y@FRAME": where and when the press starts, where it has slid to by the frame it is let go after.</summary>
    private static ScriptedDrag ParseDrag(string value)
    {
        // "10,20@5:300,400@35" becomes a press at 10,20 on frame 5 and a slide that reaches
        // 300,400 by frame 35. Each half has the form of a --click value and is read by the same
        // method.
        var ends = value.Split(':');
        string message = $"--drag needs X,Y@FRAME:X,Y@FRAME with the second frame after the first, not \"{value}\"";
        if (ends.Length != 2) throw new CommandLineException(message);
        ScriptedClick from, to;
        // Errors from either half are replaced so that the message names --drag and shows the
        // whole value.
        try { (from, to) = (ParseClick(ends[0]), ParseClick(ends[1])); }
        catch (CommandLineException) { throw new CommandLineException(message); }
        // Equal frames are refused too: the slide needs at least one frame between its two ends.
        if (to.Frame <= from.Frame) throw new CommandLineException(message);
        return new ScriptedDrag(from.Position, from.Frame, to.Position, to.Frame);
    }

    /// <summary>"KEY@FRAME": a key name or text, and the 1-based frame it is pressed on.</summary>
    private static ScriptedKey ParseKey(string value)
    {
        int at = value.LastIndexOf('@');
        if (at > 0 && int.TryParse(value[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) && frame >= 1)
            return new ScriptedKey(value[..at], frame);
        throw new CommandLineException($"--key needs KEY@FRAME ({ScriptedKey.Escape}, {ScriptedKey.Enter}, {ScriptedKey.Backspace}, {ScriptedKey.F2} or text; frame from 1), not \"{value}\"");
    }

    /// <summary>"X,Y@FRAME": pixels from the bottom left, 1-based frame of the press.</summary>
    private static ScriptedClick ParseClick(string value)
    {
        // "100.5,200@3" becomes the point (100.5, 200) on frame 3. The invariant culture fixes the
        // point as decimal mark, which matters because the comma separates X from Y.
        var at = value.Split('@');
        if (at.Length == 2)
        {
            var xy = at[0].Split(',');
            // float.TryParse accepts "NaN" and "Infinity", so the finite test is needed to keep
            // them out of the position. Negative coordinates pass, and nothing here compares the
            // point with the window size.
            if (xy.Length == 2
                && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                && float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                && float.IsFinite(x) && float.IsFinite(y)
                && int.TryParse(at[1], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) && frame >= 1)
                return new ScriptedClick(new Vector2(x, y), frame);
        }
        throw new CommandLineException($"--click needs X,Y@FRAME (pixels from the bottom left, frame from 1), not \"{value}\"");
    }
}
