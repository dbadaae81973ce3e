using System.Diagnostics;
using System.Threading.Channels;

namespace Pegs.Sim;

/// <summary>
/// Plays games on several cores at once, each worker a child process of this tool. The game keeps
/// a little state across scene loads in statics (as the engine's statics would), so games are kept
/// apart by process, not by thread: nothing is shared between them. Each worker takes the next game
/// when it has finished one, so a long game never holds the others up; the rows are sorted back into
/// run order afterwards, which makes the output the same whatever the number of workers.
/// A worker says it is alive every <see cref="BeatInterval"/> while it plays. One that dies, or that
/// says nothing for the timeout (stopped, swapped out, wedged), is killed; its game goes to a new
/// worker while retries are left, else the whole run stops at once, naming the game.
/// </summary>
public sealed class WorkerPool(int workers, int retries = 0, TimeSpan? heartbeatTimeout = null)
{
    public const string WorkerCommand = "worker";
    /// <summary>Marks the worker's answer lines, so that anything else a game prints cannot be taken for a row.</summary>
    public const string RowPrefix = "row ";
    public const string BeatLine = "beat";
    /// <summary>The game's rule counts, sent just before its row.</summary>
    public const string RulesPrefix = "rules ";
    public static readonly TimeSpan BeatInterval = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private readonly TimeSpan _timeout = heartbeatTimeout ?? DefaultTimeout;
    private readonly int _retries = retries;
    private int _retriesLeft = retries;

    /// <summary>Where the workers' trained profiles are looked for (<see cref="WorkerProfile"/>); null for none.</summary>
    public string? ProfileFolder { get; init; } = AppContext.BaseDirectory;

    /// <summary>A worker started before the run was read, taken for the first worker when its settings fit.</summary>
    public WorkerHeadStart? HeadStart { get; init; }

    /// <summary>The runtime settings of a worker for <paramref name="bot"/>: its trained profile's, where the folder holds one.</summary>
    public static (string Name, string Value)[] SettingsFor(string? profileFolder, string bot) =>
        WorkerProfile.Find(profileFolder, bot) is { } profile ? WorkerProfile.ReadSettings(profile) : [];

    /// <summary>Each replacement of a worker, as one line (the caller shows them).</summary>
    public event Action<string>? Replaced;

    public List<GameRecord> Play(SimParameters parameters, IReadOnlyList<GameAssignment> assignments, Action<GameRecord> finished)
    {
        var queue = new Queue<GameAssignment>(assignments);
        var results = new List<GameRecord>(assignments.Count);
        var gate = new object();
        string parametersLine = WorkerLines.Parameters(parameters);
        var runtimeSettings = SettingsFor(ProfileFolder, parameters.Bot);
        using var stop = new CancellationTokenSource();
        SimException? failure = null;
        var tasks = new List<Task>();
        for (int w = 0; w < Math.Min(workers, Math.Max(1, assignments.Count)); w++)
        {
            tasks.Add(Task.Run(() =>
            {
                Worker? worker = null;
                try
                {
                    while (!stop.IsCancellationRequested)
                    {
                        GameAssignment assignment;
                        lock (gate)
                        {
                            if (queue.Count == 0) break;
                            assignment = queue.Dequeue();
                        }
                        worker ??= Worker.Start(parametersLine, runtimeSettings, HeadStart);
                        var (record, fault) = worker.Play(assignment, _timeout, stop.Token);
                        if (record != null)
                        {
                            lock (gate)
                            {
                                results.Add(record);
                                finished(record);
                            }
                            continue;
                        }
                        if (stop.IsCancellationRequested) break;
                        worker.Dispose();
                        worker = null;
                        string what = $"a worker (process {fault!.Value.Pid}) {fault.Value.What} during game {assignment.Game} of cohort {SimParameters.Escaped(assignment.Cohort)}";
                        if (Interlocked.Decrement(ref _retriesLeft) >= 0)
                        {
                            lock (gate) queue.Enqueue(assignment);
                            Replaced?.Invoke($"{what}: its game goes to a new worker");
                            continue;
                        }
                        throw new SimException($"{what}; the run stops with no output{(_retries > 0 ? $" (all {_retries} retries used)" : " (--retries N gives its games to a new worker)")}");
                    }
                    if (!stop.IsCancellationRequested) worker?.Finish(_timeout);
                }
                catch (Exception e) when (e is SimException or IOException)
                {
                    lock (gate) failure ??= e as SimException ?? new SimException(e.Message);
                    stop.Cancel();
                }
                finally
                {
                    worker?.Dispose();
                }
            }));
        }
        Task.WaitAll(tasks);
        if (failure != null) throw failure;
        results.Sort(RunOrder);
        return results;
    }

    /// <summary>Cohorts in the order they were given, games by index.</summary>
    public static int RunOrder(GameRecord a, GameRecord b) =>
        a.CohortIndex != b.CohortIndex ? a.CohortIndex.CompareTo(b.CohortIndex) : a.Game.CompareTo(b.Game);

    /// <summary>One worker process, its output read on a thread of its own into a channel, so that waiting for it can time out.</summary>
    private sealed class Worker : IDisposable
    {
        private readonly Process _process;
        private readonly Channel<string> _lines = Channel.CreateUnbounded<string>();

        private Worker(Process process)
        {
            _process = process;
            var reader = new Thread(() =>
            {
                try
                {
                    string? line;
                    while ((line = _process.StandardOutput.ReadLine()) != null) _lines.Writer.TryWrite(line);
                }
                catch (IOException) { }
                catch (ObjectDisposedException) { }
                _lines.Writer.TryComplete();
            }) { IsBackground = true, Name = "pegs-sim worker output" };
            reader.Start();
        }

        public int Pid => _process.Id;

        public static Worker Start(string parametersLine, IReadOnlyList<(string Name, string Value)> runtimeSettings, WorkerHeadStart? headStart)
        {
            var worker = new Worker(headStart?.Take(runtimeSettings) ?? WorkerLauncher.Start(runtimeSettings));
            worker._process.StandardInput.WriteLine(parametersLine);
            worker._process.StandardInput.Flush();
            return worker;
        }

        /// <summary>The game's row, or what went wrong with the worker.</summary>
        public (GameRecord? Record, (int Pid, string What)? Fault) Play(GameAssignment assignment, TimeSpan timeout, CancellationToken stop)
        {
            try
            {
                _process.StandardInput.WriteLine(WorkerLines.Game(assignment));
                _process.StandardInput.Flush();
            }
            catch (IOException)
            {
                return (null, (Pid, "died"));
            }
            string rules = "";
            while (true)
            {
                string? line = Next(timeout, stop, out bool timedOut);
                if (stop.IsCancellationRequested) return (null, (Pid, "was stopped with the run"));
                if (timedOut) return (null, (Pid, $"stopped answering for {timeout.TotalSeconds:0.#} s"));
                if (line == null) return (null, (Pid, ExitText()));
                if (line.StartsWith(RulesPrefix, StringComparison.Ordinal)) rules = line[RulesPrefix.Length..];
                if (line.StartsWith(RowPrefix, StringComparison.Ordinal))
                {
                    try
                    {
                        return (GameRecord.Parse(line[RowPrefix.Length..], assignment.CohortIndex) with { Rules = rules }, null);
                    }
                    catch (FormatException e)
                    {
                        throw new SimException($"a worker answered game {assignment.Game} with a row that cannot be read: {e.Message}");
                    }
                }
            }
        }

        /// <summary>Ends a worker that has played its share: its input closes and it must exit cleanly.</summary>
        public void Finish(TimeSpan timeout)
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(timeout)) throw new SimException($"a worker (process {Pid}) did not exit within {timeout.TotalSeconds:0.#} s of its last game");
            if (_process.ExitCode != 0) throw new SimException($"a worker (process {Pid}) ended with exit code {_process.ExitCode}");
        }

        private string? Next(TimeSpan timeout, CancellationToken stop, out bool timedOut)
        {
            timedOut = false;
            using var wait = CancellationTokenSource.CreateLinkedTokenSource(stop);
            wait.CancelAfter(timeout);
            try
            {
                var read = _lines.Reader.ReadAsync(wait.Token).AsTask();
                return read.GetAwaiter().GetResult();
            }
            catch (ChannelClosedException)
            {
                return null;
            }
            catch (OperationCanceledException)
            {
                timedOut = !stop.IsCancellationRequested;
                return null;
            }
        }

        private string ExitText()
        {
            if (!_process.WaitForExit(TimeSpan.FromSeconds(5))) return "closed its output";
            int code = _process.ExitCode;
            // A process ended by a signal reports 128 + the signal's number.
            return code > 128 ? $"was killed (signal {code - 128})" : $"died with exit code {code}";
        }

        public void Dispose()
        {
            try
            {
                if (!_process.HasExited) _process.Kill();
                _process.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }

    /// <summary>
    /// The worker's side: the run's parameters on the first line, then one game a line until the
    /// input ends (<see cref="WorkerLines"/>). A beat goes out every second from a timer thread
    /// while a game plays; a stopped process sends none, which is how the pool tells it from one
    /// playing a long game.
    /// </summary>
    public static int RunWorker(TextReader input, TextWriter output)
    {
        var gate = new object();
        void Say(string line)
        {
            lock (gate)
            {
                output.WriteLine(line);
                output.Flush();
            }
        }
        using var beat = new Timer(_ =>
        {
            try { Say(BeatLine); }
            catch (IOException) { Environment.Exit(Program.ExitFailed); }
        }, null, BeatInterval, BeatInterval);
        var first = input.ReadLine();
        if (first == null) return 0;
        var parameters = WorkerLines.ReadParameters(first);
        string? line;
        while ((line = input.ReadLine()) != null)
        {
            var assignment = WorkerLines.ReadGame(line);
            var record = SimGame.Play(assignment, parameters);
            Say(RulesPrefix + record.Rules);
            Say(RowPrefix + record.ToCsv());
        }
        return 0;
    }
}
