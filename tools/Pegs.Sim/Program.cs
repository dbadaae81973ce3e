/*
 * Turns a command line into one of four jobs: serving as a worker, training a profile, playing a
 * run, or merging finished outputs. Main picks out the first two from the raw arguments; Run
 * builds the option tree for the others, parses, and turns failures into exit codes. A played run
 * goes through ParseShard, ParseBreak and Validate, then a WorkerPool, and PlayRun hands its
 * records to RunOutput.Write. A merge claims its folders, reads them and ends in the same Write.
 * The helpers report a bad value by throwing a SimException, which Run catches and prints as one
 * line.
 */
using System.CommandLine;
using System.Globalization;
using Spectre.Console;
using Pegs.Players;

namespace Pegs.Sim;

/// <summary>
/// The cohort simulator: plays whole games headless per experiment cohort with a built-in player,
/// on every core, and writes games.csv, a summary with the statistics and the plots.
/// </summary>
public static class Program
{
    /// <summary>
    /// Returned when the parser finds an error or a SimException is marked as bad input, so a
    /// script can tell a wrong command from a run that broke.
    /// </summary>
    public const int ExitBadInput = 2;
    /// <summary>
    /// Returned for other SimExceptions and for I/O or access errors that reach Run's last handler.
    /// </summary>
    public const int ExitFailed = 1;

    public static int Main(string[] args)
    {
        // Matched before the parser is built, so this command is no part of the option tree or its
        // help. The worker gets stdin and stdout themselves, so nothing may be printed to stdout
        // ahead of this line.
        if (args.Length > 0 && args[0] == WorkerPool.WorkerCommand) return WorkerPool.RunWorker(Console.In, Console.Out);
        // Needs exactly one argument after the command; with any other count the text goes on to
        // the ordinary parser.
        if (args.Length == 2 && args[0] == WorkerProfile.TrainCommand) return WorkerProfile.Train(args[1], Console.Error);
        // Created before the options are parsed, so that time is not lost to the run. Main owns
        // it: it is disposed once Run has returned or thrown, after the pool that borrows it is
        // done.
        using var headStart = WorkerHeadStart.For(args, AppContext.BaseDirectory);
        return Run(args, Console.Out, Console.Error, headStart);
    }

    /// <summary>
    /// The tool with its printed output going to the given writers (tests read them); the run's
    /// first worker may be <paramref name="headStart"/>, already started.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors, WorkerHeadStart? headStart = null)
    {

        // Order matters: the first cohort is the baseline the others are compared with. One
        // --cohorts takes several values, and leaving it out gives a single cohort with the empty
        // token.
        var cohorts = new Option<string[]>("--cohorts")
        {
            Description = "experiment cohorts to compare, the first is the baseline (\"\" for none)",
            AllowMultipleArgumentsPerToken = true,
            Arity = ArgumentArity.OneOrMore,
            DefaultValueFactory = _ => [""],
        };
        var games = new Option<int>("--games") { Description = "games per cohort", DefaultValueFactory = _ => 100 };
        var bot = new Option<string>("--bot") { Description = $"player model: {string.Join(", ", PlayerModel.Names)}", DefaultValueFactory = _ => PlayerModel.LookaheadName };
        var seed = new Option<int>("--seed") { Description = "seed of the run (game n gets the same seed in every cohort)", DefaultValueFactory = _ => 1 };
        var watchRate = new Option<double>("--watch-rate") { Description = "share of revive offers the player watches the video for, 0 to 1", DefaultValueFactory = _ => 0.4 };
        var maxMinutes = new Option<double>("--max-minutes") { Description = "minutes of play after which a game is cut", DefaultValueFactory = _ => 120 };
        var workers = new Option<int>("--workers") { Description = "games played at once (default: the CPUs this process may use: affinity, cgroup quota, SLURM_CPUS_PER_TASK)", DefaultValueFactory = _ => CpuBudget.Workers() };
        // The default 1/1 is one share of one, that is the whole run.
        var shard = new Option<string>("--shard") { Description = "K/N: play only the K-th of N shares of the games (for batch schedulers)", DefaultValueFactory = _ => "1/1" };
        var outFolder = new Option<string>("--out") { Description = "output folder", DefaultValueFactory = _ => "sim-out" };
        var quiet = new Option<bool>("--quiet") { Description = "no progress bar" };
        var sessions = new Option<int>("--sessions") { Description = "sessions per simulated player on one save, each --max-minutes of play (default 0: one game per row)", DefaultValueFactory = _ => 0 };
        // The empty default stands for "not given", which ParseBreak turns into no break without
        // asking for --sessions.
        var breakMinutes = new Option<string>("--break") { Description = "MINUTES or MIN-MAX: the break on the simulated wall clock between sessions", DefaultValueFactory = _ => "" };
        var quitInterstitial = new Option<double>("--quit-after-interstitial") { Description = "assumption, with --sessions: chance a player stops for good after an interstitial (default 0)", DefaultValueFactory = _ => 0 };
        var quitLoss = new Option<double>("--quit-after-loss") { Description = "assumption, with --sessions: chance a player stops for good after a lost game (default 0)", DefaultValueFactory = _ => 0 };
        var retries = new Option<int>("--retries") { Description = "workers that may be replaced when one dies or stops answering (default 0: the run stops)", DefaultValueFactory = _ => 0 };
        var heartbeat = new Option<double>("--heartbeat-timeout") { Description = "seconds of silence after which a worker counts as stopped", DefaultValueFactory = _ => WorkerPool.DefaultTimeout.TotalSeconds };

        var root = new RootCommand("Pegs cohort simulator: whole games per cohort, played by a built-in player");
        // The parser knows only the options registered here, so a new one must be added to this
        // array as well as declared above.
        foreach (var o in new Option[] { cohorts, games, bot, seed, watchRate, maxMinutes, workers, shard, outFolder, quiet, retries, heartbeat, sessions, breakMinutes, quitInterstitial, quitLoss }) root.Options.Add(o);
        // Runs only from Invoke, after the parse errors have been checked. What it throws passes
        // through Invoke to the handlers at the end of Run.
        root.SetAction(result =>
        {
            var parameters = new SimParameters
            {
                Cohorts = result.GetValue(cohorts)!,
                Games = result.GetValue(games),
                Bot = result.GetValue(bot)!,
                Seed = result.GetValue(seed),
                WatchRate = result.GetValue(watchRate),
                MaxMinutes = result.GetValue(maxMinutes),
            };
            var (k, n) = ParseShard(result.GetValue(shard)!);
            var (breakMin, breakMax) = ParseBreak(result.GetValue(breakMinutes)!, result.GetValue(sessions));
            // Completes the parameters before Validate is called, so its range check sees the
            // shard, session, break and quit values too.
            parameters = parameters with { ShardIndex = k, ShardCount = n, Sessions = result.GetValue(sessions), BreakMinMinutes = breakMin, BreakMaxMinutes = breakMax,
                QuitAfterInterstitial = result.GetValue(quitInterstitial), QuitAfterLoss = result.GetValue(quitLoss) };
            Validate(parameters, result.GetValue(workers));
            int retryCount = result.GetValue(retries);
            double timeout = result.GetValue(heartbeat);
            if (retryCount < 0) throw BadInput($"--retries needs 0 or more, not {retryCount}");
            // Written as a negated "inside the range" so that NaN is refused: each comparison with
            // NaN is false, and the negation makes that an error. A plain "below 2 or above 86400"
            // would let it pass.
            if (!(timeout >= 2 && timeout <= 86400)) throw BadInput($"--heartbeat-timeout needs 2 to 86400 seconds (a worker beats once a second), not {timeout}");
            var pool = new WorkerPool(result.GetValue(workers), retryCount, TimeSpan.FromSeconds(timeout)) { HeadStart = headStart };
            // Takes the same lock as PlainProgress, so a replacement notice and a progress line do
            // not mix.
            pool.Replaced += line => { lock (errors) errors.WriteLine($"pegs-sim: {line}"); };
            return PlayRun(parameters, pool, result.GetValue(workers), result.GetValue(outFolder)!, result.GetValue(quiet), output, errors);
        });

        var folders = new Argument<string[]>("DIR") { Description = "shard output folders", Arity = ArgumentArity.OneOrMore };
        // A separate option from the run's --out, though the name is the same: merge has to read
        // this object, not outFolder.
        var mergeOutput = new Option<string>("--out") { Description = "output folder for the whole run", DefaultValueFactory = _ => "sim-out" };
        var pool = new Option<bool>("--pool") { Description = "pool whole runs of the same build and settings with different seeds into one larger sample" };
        var merge = new Command("merge", "combine shard outputs into the output of one whole run, or (--pool) whole runs into a larger one");
        merge.Arguments.Add(folders);
        merge.Options.Add(mergeOutput);
        merge.Options.Add(pool);
        merge.SetAction(result =>
        {
            // Claimed before the inputs, so a refused target costs no reading. It is released
            // last, after the finally block has let the inputs go.
            using var target = OutputFolder.Claim(result.GetValue(mergeOutput)!);
            // Declared outside the try so that, if claiming the third folder fails, the finally
            // block still releases the first two.
            var inputs = new List<OutputFolder>();
            try
            {
                List<GameRecord> records;
                SimParameters parameters;
                // Each shard is held while it is read, so no run writes it meanwhile.
                foreach (var folder in result.GetValue(folders)!.DistinctBy(Path.GetFullPath))
                {
                    if (!Directory.Exists(folder)) throw BadInput($"{Pegs.Services.PrintableText.Escape(folder)} is not a folder");
                    // The loop compares full paths, so "a" and "./a" are claimed once, not twice.
                    inputs.Add(OutputFolder.Claim(folder));
                }
                try
                {
                    (parameters, records) = result.GetValue(pool) ? RunOutput.Pool(result.GetValue(folders)!) : RunOutput.Merge(result.GetValue(folders)!);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // An unreadable input counts as bad input and exits with 2; the same exception
                    // from the Write below reaches Run's last handler and exits with 1. Line
                    // breaks are replaced to keep the message on one line.
                    throw BadInput(e.Message.ReplaceLineEndings(" "));
                }
                output.Write(RunOutput.Write(target, parameters, records));
                return 0;
            }
            finally
            {
                foreach (var held in inputs) held.Dispose();
            }
        });
        root.Subcommands.Add(merge);

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // Only the first parse error is shown, which keeps the report to one line.
            errors.WriteLine($"pegs-sim: {parsed.Errors[0].Message} (see --help)");
            return ExitBadInput;
        }
        try
        {
            // Our own handler below: one line and our exit codes, not a stack trace.
            return parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (SimException e)
        {
            errors.WriteLine($"pegs-sim: {e.Message}");
            // For example, --games 0 makes Validate throw bad input, which gives 2; a SimException
            // without that mark gives 1.
            return e.IsBadInput ? ExitBadInput : ExitFailed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"pegs-sim: {e.Message.ReplaceLineEndings(" ")}");
            return ExitFailed;
        }
    }

    private static int PlayRun(SimParameters parameters, WorkerPool pool, int workers, string folder, bool quiet, TextWriter output, TextWriter errors)
    {
        // Held from the start, so a second run on the same folder is refused before it plays.
        using var target = OutputFolder.Claim(folder);
        // Made into a list because the progress displays need the count before the first game is
        // played.
        var assignments = parameters.Assignments().ToList();
        // While the workers play, this process waits: it readies the plotting meanwhile.
        var plotsReady = Task.Run(Plots.WarmUp);
        // Read again right after play, before the wait for the plots, so the games-per-second
        // figure leaves out plotting and writing.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        List<GameRecord> records;
        if (quiet)
        {
            records = pool.Play(parameters, assignments, _ => { });
        }
        else if (Console.IsErrorRedirected || errors != Console.Error)
        {
            // Also chosen when the caller passed its own writer: the bar below draws on
            // Console.Error directly and would bypass it.
            var progress = new PlainProgress(errors, assignments.Count);
            records = pool.Play(parameters, assignments, _ => progress.GameDone());
        }
        else
        {
            // Satisfies the compiler, which cannot see that the callback assigns it. Start runs
            // the callback to its end before returning, so the list is set by the time it is used;
            // if Play throws, the code below is not reached.
            records = null!;
            // The bar goes to stderr with the other messages, so stdout keeps only the summary.
            var terminal = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
            terminal.Progress()
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn(), new ElapsedTimeColumn())
                .Start(ctx =>
                {
                    // The floor of 1 keeps the bar's maximum above zero if there are no
                    // assignments.
                    var task = ctx.AddTask($"{assignments.Count} games on {workers} workers", maxValue: Math.Max(1, assignments.Count));
                    records = pool.Play(parameters, assignments, _ => task.Increment(1));
                });
        }
        double seconds = clock.Elapsed.TotalSeconds;
        try
        {
            // Keeps the warm-up from still drawing while the run's own output is made. Wait wraps
            // a failure of the task in an AggregateException, hence the type caught.
            plotsReady.Wait();
        }
        catch (AggregateException)
        {
            // Whatever stopped the throwaway picture stops the run's own plots too, and is reported there.
        }
        output.Write(RunOutput.Write(target, parameters, records));
        // 200 games in 12.5 s print as 16.0 games a second; the tiny floor avoids dividing by
        // zero.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"\n{records.Count} games in {seconds:F1} s on {workers} workers: {records.Count / Math.Max(seconds, 1e-9):F1} games a second; output in {folder}"));
        return 0;
    }

    private static (int, int) ParseShard(string text)
    {
        // NumberStyles.None allows digits only, so signs and spaces are refused. "2/3" gives (2,
        // 3), with K counted from 1; "0/3", "4/3" and "2" fall through to the error.
        var parts = text.Split('/');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int k)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            && n >= 1 && k >= 1 && k <= n)
            return (k, n);
        throw BadInput($"--shard needs K/N with 1 <= K <= N, like 2/3, not \"{text}\"");
    }

    private static (double, double) ParseBreak(string text, int sessions)
    {
        if (text.Length == 0) return (0, 0);
        if (sessions < 1) throw BadInput("--break needs --sessions");
        // A single number is both first and last part, so "30" gives (30, 30) and "10-120" gives
        // (10, 120). A minus sign is read as the separator: "-5" splits into an empty part and
        // "5", and the empty part fails to parse.
        var parts = text.Split('-');
        if (parts.Length is 1 or 2
            && double.TryParse(parts[0], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double low)
            && double.TryParse(parts[^1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double high)
            && low <= high)
            return (low, high);
        throw BadInput($"--break needs MINUTES or MIN-MAX, like 30 or 10-120, not {SimParameters.Escaped(text)}");
    }

    /// <summary>
    /// Throws at the first problem found, so the user sees one message at a time. PlayRun relies on
    /// these checks having passed.
    /// </summary>
    private static void Validate(SimParameters p, int workers)
    {
        if (p.Games < 1) throw BadInput($"--games needs at least 1, not {p.Games}");
        if (workers < 1) throw BadInput($"--workers needs at least 1, not {workers}");
        if (PlayerModel.ByName(p.Bot) == null) throw BadInput($"--bot takes one of {string.Join(", ", PlayerModel.Names)}, not \"{p.Bot}\"");
        // Negated like the timeout check, so NaN is refused as well.
        if (!(p.WatchRate >= 0 && p.WatchRate <= 1)) throw BadInput($"--watch-rate needs a share from 0 to 1, not {p.WatchRate}");
        // NaN fails the first test; infinity passes it and needs the second.
        if (!(p.MaxMinutes > 0) || double.IsInfinity(p.MaxMinutes)) throw BadInput($"--max-minutes needs a positive number, not {p.MaxMinutes}");
        // Results are looked up by cohort name, as the effects plot does, so two equal names could
        // not be told apart.
        if (p.Cohorts.Distinct().Count() != p.Cohorts.Length) throw BadInput("--cohorts names a cohort twice");
        // The same ranges a merge holds a shard's run.json to, so whatever runs also merges.
        if (p.RangeProblem() is { } problem) throw BadInput(problem);
    }

    /// <summary>
    /// Returns the exception instead of throwing it: with "throw" at the call, the compiler knows
    /// the path ends there and the parsers need no return after it.
    /// </summary>
    private static SimException BadInput(string message) => SimException.BadInput(message);
}
