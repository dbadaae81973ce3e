#!/usr/bin/env python3
"""Window and start-up figures of the game against their baselines, side by side in one run.

Run inside one X server, after `dotnet build -c Release Pegs.sln`:

    xvfb-run -a -s "-screen 0 3840x2160x24" python3 bench/scripts/side_by_side.py [ROUNDS] [--start-only] [--frame-only] [--game-baseline DLL]

Each figure alternates the game and its baseline in rounds and reports the medians, because the
machine is shared and a burst of load must not land on one side only:
  - frame time: the host's own `--measure` (scene frames against empty frames in the same window),
    on a full board (4 pegs of 8 rings, seeded by `Pegs.Bench seed-board`) and on a fresh board;
  - idle CPU: CPU seconds per second of a full board left alone, read from /proc between two
    instants well after launch, against a bare Raylib-cs window clearing and swapping at 60 Hz;
  - window memory: the peak resident set (VmHWM) of those same two processes at the end of that
    span, start-up included, since the peak is what the machine has to find;
  - launch to first frame, against the bare window's first frame;
  - headless start (`--headless --frames 1`, wall clock), against a dotnet hello-world;
  - logic of an idle frame: the bench's idle rows (µs and bytes a frame of Scene.Tick on a board
    left alone, by rings a peg), once a round; a figure of its own, with no baseline.

`--start-only` runs just the last two, which take seconds a round instead of half a minute.
`--host-only` runs every figure but the frame times and the simulator (idle, memory, launch, start).
`--game-baseline DLL` measures another build's Pegs.Desktop.dll (say, today's main) for idle,
memory, launch and headless start in the same rounds, so that before and after come from one run.

`--published DIR` adds the program players install, the self-contained publish in DIR (made by
`dotnet publish src/Pegs.Desktop -c Release -r linux-x64 --self-contained -o DIR`, compiled ahead of
time), to the same figures and rounds: it runs by itself, not under `dotnet`, against the same
baselines. Give it more than once (before and after a change) to measure several installs side by side.

`--frame-only` runs just the frame rows, at 540x960, 1080x1920 and 3840x2160 (start the X server with
a screen that holds the biggest: `-screen 0 3840x2160x24`): for a full and a fresh board, the scene
frame against the empty frame, and the fresh board's frame drawn over the stored copy of its rings
against its own redraw. `--game-baseline DLL` times another build's Pegs.Desktop.dll in the same
rounds, board for board (say, today's main), so that a change in the frame is measured side by side.

`--sim-only` runs just the simulator's rows (no X server needed), each round alternating the
bench's `whole frame` (Pegs.Bench) with small simulator runs of one worker:
  - simple player, 24 games: games a second per worker (the tool's own seconds of play, worker
    start included), and a simulated frame's time (the whole process's wall time, start and output
    included, over the frames played) against the bench's whole frame;
  - lookahead player, 24 games: games a second per worker, on one worker and on `--sim-workers N`
    (default 14) with N times the games, and the share of one worker's speed each of the N keeps.
`--sim-baseline [NAME=]DLL` times another build's Pegs.Sim.dll in the same rounds (say, today's main), so
that a speed-up is a ratio measured side by side; its games.csv must be the same byte for byte. It
may be given more than once (an older build and today's main, say).
The machine may be shared: each simulator figure comes with the 1-minute load average before its
runs, and the lookahead rows also give the processor time per game (all processes of the run), and
the share by frames a second, which does not depend on the two runs' games being as long, and the
share a worker would keep on an idle machine, estimated: the N workers' processor time spread over
every CPU against one worker's time alone in its best round (a machine shared with other work keeps
less; processor time measured under load is a little more than on an idle machine, so this errs low).
"""
import os
import re
import resource
import shutil
import statistics
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
GAME = os.path.join(ROOT, "src/Pegs.Desktop/bin/Release/net10.0/Pegs.Desktop.dll")
BARE = os.path.join(ROOT, "bench/Pegs.BareWindow/bin/Release/net10.0/Pegs.BareWindow.dll")
HELLO = os.path.join(ROOT, "bench/Pegs.Hello/bin/Release/net10.0/Pegs.Hello.dll")
SIM = os.path.join(ROOT, "tools/Pegs.Sim/bin/Release/net10.0/Pegs.Sim.dll")
SIM_GAMES = 24
BENCH = os.path.join(ROOT, "bench/Pegs.Bench/bin/Release/net10.0/Pegs.Bench.dll")
SIZE = "540x960"
MEASURE_FRAMES = "2000"
IDLE_FROM_S = 4.0   # launch and the first settling are over by then
IDLE_SPAN_S = 10.0
TICKS = os.sysconf("SC_CLK_TCK")


def seeded_dir(command="seed-board"):
    d = tempfile.mkdtemp(prefix="pegs-bench-")
    subprocess.run(["dotnet", BENCH, command, d], check=True)
    return d


def command(args):
    """A .dll runs under `dotnet`; anything else (the published, ahead-of-time compiled program) by itself."""
    return (["dotnet"] if args[0].endswith(".dll") else []) + args


def run(args):
    return subprocess.run(command(args), capture_output=True, text=True, check=True).stdout


# Frames each --measure counts at a window size: a 4K frame costs some ten times a small one.
FRAME_SIZES = [("540x960", "2000"), ("1080x1920", "800"), ("3840x2160", "400")]


def measure(data_dir, game=GAME, size=SIZE, frames=MEASURE_FRAMES):
    out = run([game, "--size", size, "--data-dir", data_dir, "--measure", frames])
    ratio = float(re.search(r"ratio ([0-9.]+)", out).group(1))
    scene = float(re.search(r"scene frame ([0-9.]+) ms", out).group(1))
    first = float(re.search(r"first frame ([0-9.]+) ms", out).group(1))
    alloc = re.search(r"(\d+) bytes allocated", out)
    return ratio, scene, first, int(alloc.group(1)) if alloc else None, reused_ms(out)


def reused_ms(out):
    """The frame drawn over the copy of its rings, in ms; None when the build drew its rings instead."""
    m = re.search(r"copy of its rings \(a countdown tick, say\) ([0-9.]+) ms", out)
    return float(m.group(1)) if m else None


def main_frames(rounds, baseline):
    builds = [("this build", GAME)] + ([("baseline", baseline)] if baseline else [])
    rows = {}
    for _ in range(rounds):
        for size, frames in FRAME_SIZES:
            for board, command in (("full", "seed-board"), ("fresh", "seed-empty-board")):
                d = seeded_dir(command)
                for name, dll in builds:
                    rows.setdefault((size, board, name), []).append(measure(d, dll, size, frames))
                shutil.rmtree(d)
    med = statistics.median
    print(f"rounds: {rounds}; ratios to the empty frame in the same window and run")
    print("| size | board | build | scene frame ms | ratio | frame over the stored copy ms | copy / redraw |")
    print("|---|---|---|---|---|---|---|")
    for size, _ in FRAME_SIZES:
        for board in ("full", "fresh"):
            for name, _ in builds:
                r = rows[(size, board, name)]
                reuse = [x[4] for x in r if x[4] is not None]
                copy = f"{med(reuse):.2f}" if reuse else "not used"
                against = f"{med(x[4] / x[1] for x in r if x[4] is not None):.2f}" if reuse else "-"
                print(f"| {size} | {board} | {name} | {med(x[1] for x in r):.2f} | {med(x[0] for x in r):.2f} "
                      f"(rounds {', '.join(f'{x[0]:.2f}' for x in r)}) | {copy} | {against} |")
    if baseline:
        for size, _ in FRAME_SIZES:
            for board in ("full", "fresh"):
                a, b = rows[(size, board, "this build")], rows[(size, board, "baseline")]
                print(f"{size} {board}: ratio against the baseline's {med(x[0] for x in a) / med(x[0] for x in b):.3f}")


def cpu_seconds(pid):
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / TICKS


def peak_rss_mib(pid):
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            if line.startswith("VmHWM:"):
                return int(line.split()[1]) / 1024
    raise RuntimeError("no VmHWM")


def idle_cpu(args):
    """(CPU seconds per wall second between IDLE_FROM_S and IDLE_FROM_S + IDLE_SPAN_S after launch,
    peak resident MiB at the end of that span)."""
    frames = str(int((IDLE_FROM_S + IDLE_SPAN_S + 3) * 60))
    p = subprocess.Popen(command(args) + ["--frames", frames], stdout=subprocess.DEVNULL)
    time.sleep(IDLE_FROM_S)
    a, t0 = cpu_seconds(p.pid), time.monotonic()
    time.sleep(IDLE_SPAN_S)
    b, t1 = cpu_seconds(p.pid), time.monotonic()
    peak = peak_rss_mib(p.pid)
    p.kill()
    p.wait()
    return (b - a) / (t1 - t0), peak


def bare_first_frame():
    out = run([BARE, "--size", SIZE, "--frames", "2"])
    return float(re.search(r"first frame ([0-9.]+) ms", out).group(1))


def wall(args):
    t = time.monotonic()
    subprocess.run(command(args), capture_output=True, check=True)
    return time.monotonic() - t


def first_frame(data_dir, game=GAME):
    out = run([game, "--size", SIZE, "--data-dir", data_dir, "--measure", "1"])
    return float(re.search(r"first frame ([0-9.]+) ms", out).group(1))


def main_start_only(rounds, games):
    rows = {name: {"launch": [], "headless": []} for name, _ in games}
    bare_launch, hello = [], []
    for _ in range(rounds):
        for name, dll in games:
            d = seeded_dir()
            rows[name]["launch"].append(first_frame(d, dll))
            shutil.rmtree(d)
            d = tempfile.mkdtemp(prefix="pegs-bench-")
            rows[name]["headless"].append(wall([dll, "--headless", "--frames", "1", "--data-dir", d]))
            shutil.rmtree(d)
        bare_launch.append(bare_first_frame())
        hello.append(wall([HELLO]))
    med = statistics.median
    print(f"rounds: {rounds}, window {SIZE}")
    for name, r in rows.items():
        launch, headless = r["launch"], r["headless"]
        print(f"[{name}] launch to first frame: game {med(launch):.0f} ms, bare window {med(bare_launch):.0f} ms, ratio {med(launch) / med(bare_launch):.2f} "
              f"(game {', '.join(f'{x:.0f}' for x in launch)}; bare {', '.join(f'{x:.0f}' for x in bare_launch)})")
        print(f"[{name}] headless start: game {med(headless) * 1000:.0f} ms, hello-world {med(hello) * 1000:.0f} ms, ratio {med(headless) / med(hello):.2f} "
              f"(game {', '.join(f'{x * 1000:.0f}' for x in headless)}; hello {', '.join(f'{x * 1000:.0f}' for x in hello)})")


def host_round(games, rows):
    """One round of the figures every build of the host gets: idle CPU, peak memory, launch and
    headless start for each of `games` (name, dll), then the two baselines, all in this round."""
    for name, dll in games:
        r = rows.setdefault(name, {"idle": [], "peak": [], "launch": [], "headless": []})
        d = seeded_dir()
        cpu, peak = idle_cpu([dll, "--size", SIZE, "--data-dir", d])
        r["idle"].append(cpu)
        r["peak"].append(peak)
        shutil.rmtree(d)
        d = seeded_dir()
        r["launch"].append(first_frame(d, dll))
        shutil.rmtree(d)
        d = tempfile.mkdtemp(prefix="pegs-bench-")
        r["headless"].append(wall([dll, "--headless", "--frames", "1", "--data-dir", d]))
        shutil.rmtree(d)
    b = rows.setdefault("baselines", {"idle": [], "peak": [], "launch": [], "hello": [], "logic": []})
    b["logic"].append(idle_logic())
    cpu, peak = idle_cpu([BARE, "--size", SIZE])
    b["idle"].append(cpu)
    b["peak"].append(peak)
    b["launch"].append(bare_first_frame())
    b["hello"].append(wall([HELLO]))


def idle_logic():
    """{rings a peg: (µs, bytes)} of an idle frame's logic, from the bench's table."""
    out = run([BENCH, "20000"])
    return {int(m.group(1)): (float(m.group(2)), float(m.group(3)))
            for m in re.finditer(r"^(\d+)\s+([0-9.]+)\s+([0-9.]+)\s+[0-9.]+\s+[0-9.]+\s*$", out, re.M)}


def print_host(rows):
    med = statistics.median
    b = rows["baselines"]
    for rings in sorted(b["logic"][0]):
        us = [r[rings][0] for r in b["logic"]]
        print(f"idle frame logic, {rings} rings a peg: {med(us):.2f} us, {max(r[rings][1] for r in b['logic']):.1f} B a frame at most "
              f"(rounds {', '.join(f'{x:.2f}' for x in us)})")
    rounds = lambda xs, f: ", ".join(f.format(x) for x in xs)
    for name, r in rows.items():
        if name == "baselines":
            continue
        print(f"[{name}] idle CPU: game {med(r['idle']):.3f} s/s, bare window {med(b['idle']):.3f} s/s, ratio {med(r['idle']) / med(b['idle']):.2f}")
        print(f"[{name}] window memory (peak RSS): game {med(r['peak']):.1f} MiB, bare window {med(b['peak']):.1f} MiB, ratio {med(r['peak']) / med(b['peak']):.2f} "
              f"(game {rounds(r['peak'], '{:.1f}')}; bare {rounds(b['peak'], '{:.1f}')})")
        print(f"[{name}] launch to first frame: game {med(r['launch']):.0f} ms, bare window {med(b['launch']):.0f} ms, ratio {med(r['launch']) / med(b['launch']):.2f} "
              f"(game {rounds(r['launch'], '{:.0f}')}; bare {rounds(b['launch'], '{:.0f}')})")
        print(f"[{name}] headless start: game {med(r['headless']) * 1000:.0f} ms, hello-world {med(b['hello']) * 1000:.0f} ms, ratio {med(r['headless']) / med(b['hello']):.2f} "
              f"(game {rounds(r['headless'], '{:.3f}')}; hello {rounds(b['hello'], '{:.3f}')})")


def bench_whole_frame_us():
    out = run([BENCH, "50000"])
    return float(re.search(r"whole frame \(Scene.Tick\)\s+([0-9.]+) us", out).group(1))


def children_cpu():
    r = resource.getrusage(resource.RUSAGE_CHILDREN)
    return r.ru_utime + r.ru_stime


def sim_run(dll, bot, workers, games):
    """(wall seconds of the whole process, seconds of play as the tool reports them, frames played, games.csv bytes,
    processor seconds of the tool and its workers)."""
    d = tempfile.mkdtemp(prefix="pegs-sim-bench-")
    out_dir = os.path.join(d, "out")
    cpu = children_cpu()
    t = time.monotonic()
    out = subprocess.run(["dotnet", dll, "--cohorts", "", "--games", str(games), "--bot", bot, "--workers", str(workers),
                          "--seed", "1", "--quiet", "--out", out_dir], capture_output=True, text=True, check=True).stdout
    seconds = time.monotonic() - t
    cpu = children_cpu() - cpu
    played = float(re.search(r"games in ([0-9.]+) s", out).group(1))
    with open(os.path.join(out_dir, "games.csv"), "rb") as f:
        csv = f.read()
    lines = csv.decode().splitlines()
    column = lines[0].split(",").index("frames")
    # The run's only cohort is the baseline, written "": no field holds a comma.
    frames = sum(int(line.split(",")[column]) for line in lines[1:])
    shutil.rmtree(d)
    return seconds, played, frames, csv, cpu


def load():
    return os.getloadavg()[0]


def main_sim(rounds, baselines, workers):
    builds = [("this build", SIM)] + [named.split("=", 1) if "=" in named else ("baseline" if len(baselines) == 1 else f"baseline {i + 1}", named)
                                      for i, named in enumerate(baselines)]
    keys = ["simple", "frame", "lookahead", "many", "cpu1", "cpuN", "fps1", "fpsN", "load_simple", "load_lookahead", "load_many"]
    bench, bench_load, rows = [], [], {name: {k: [] for k in keys} for name, _ in builds}
    for _ in range(rounds):
        bench_load.append(load())
        bench.append(bench_whole_frame_us())
        csvs = {}
        for name, dll in builds:
            rows[name]["load_simple"].append(load())
            seconds, played, frames, csvs[name], _ = sim_run(dll, "simple", 1, SIM_GAMES)
            rows[name]["simple"].append(SIM_GAMES / played)
            rows[name]["frame"].append(seconds * 1e6 / frames / bench[-1])
        for name, dll in builds:
            rows[name]["load_lookahead"].append(load())
            _, played, frames, _, cpu = sim_run(dll, "lookahead", 1, SIM_GAMES)
            rows[name]["lookahead"].append(SIM_GAMES / played)
            rows[name]["cpu1"].append(cpu / SIM_GAMES)
            rows[name]["fps1"].append(frames / played)
        for name, dll in builds:
            rows[name]["load_many"].append(load())
            _, played, frames, _, cpu = sim_run(dll, "lookahead", workers, SIM_GAMES * workers)
            rows[name]["many"].append(SIM_GAMES / played)
            rows[name]["cpuN"].append(cpu / (SIM_GAMES * workers))
            rows[name]["fpsN"].append(frames / played / workers)
        for name, _ in builds[1:]:
            if csvs[name] != csvs["this build"]:
                sys.exit(f"this build and {name} wrote different games.csv for the same arguments")
    med = statistics.median

    def idle_share(r, n):
        # The N workers cannot finish sooner than their processor time spread over every CPU, nor
        # sooner than one worker alone: the share a worker would keep with no one else on the machine.
        # One worker's speed alone is its best round's: the others' load only ever slowed it.
        return min(1.0, os.cpu_count() / (n * med(r['cpuN']) * max(r['lookahead'])))

    def loads(values):
        return f"load {med(values):.1f} ({', '.join(f'{x:.1f}' for x in values)})"
    print(f"rounds: {rounds}; {os.cpu_count()} CPUs; bench whole frame {med(bench):.2f} us (rounds {', '.join(f'{x:.2f}' for x in bench)}; {loads(bench_load)})")
    for name, _ in builds:
        r = rows[name]
        print(f"simulator ({name}), simple, 1 worker: {med(r['simple']):.1f} games/s per worker; simulated frame "
              f"{med(r['frame']):.2f}x the bench's whole frame (rounds {', '.join(f'{x:.2f}' for x in r['frame'])}; {loads(r['load_simple'])})")
        print(f"simulator ({name}), lookahead: {med(r['lookahead']):.1f} games/s per worker on 1 worker ({loads(r['load_lookahead'])}), "
              f"{med(r['many']):.1f} on each of {workers} ({loads(r['load_many'])}): {med(r['many']) / med(r['lookahead']):.2f} a worker "
              f"(rounds {', '.join(f'{m / o:.2f}' for m, o in zip(r['many'], r['lookahead']))}); by frames a second "
              f"{med(r['fpsN']) / med(r['fps1']):.2f}; processor time per game {med(r['cpu1']) * 1000:.0f} ms on 1 worker, "
              f"{med(r['cpuN']) * 1000:.0f} ms on {workers}; on an idle machine about {idle_share(r, workers):.2f} a worker")
    for name, _ in builds[1:]:
        a, b = rows["this build"], rows[name]
        print(f"against {name}: simple {med(a['simple']) / med(b['simple']):.2f}x games/s per worker, "
              f"lookahead {med(a['lookahead']) / med(b['lookahead']):.2f}x, at {workers} workers {med(a['many']) / med(b['many']):.2f}x; games.csv identical")


def option(name, default):
    if name in sys.argv:
        i = sys.argv.index(name)
        value = sys.argv[i + 1]
        del sys.argv[i:i + 2]
        return value
    return default


def options(name):
    values = []
    while name in sys.argv:
        values.append(option(name, None))
    return values


def main():
    baselines = options("--sim-baseline")
    game_baseline = option("--game-baseline", None)
    published = options("--published")
    games = ([("this build", GAME)] + ([("baseline", game_baseline)] if game_baseline else [])
             + [("published" if len(published) == 1 else f"published {os.path.basename(os.path.normpath(d))}", os.path.join(d, "Pegs.Desktop"))
                for d in published])
    sim_workers = int(option("--sim-workers", "14"))
    args = [a for a in sys.argv[1:] if a not in ("--start-only", "--sim-only", "--host-only", "--frame-only")]
    rounds = int(args[0]) if args else 5
    if "--start-only" in sys.argv[1:]:
        main_start_only(rounds, games)
        return
    if "--frame-only" in sys.argv[1:]:
        main_frames(rounds, game_baseline)
        return
    if "--sim-only" in sys.argv[1:]:
        main_sim(rounds, baselines, sim_workers)
        return
    host = {}
    if "--host-only" in sys.argv[1:]:
        for _ in range(rounds):
            host_round(games, host)
        print(f"rounds: {rounds}, window {SIZE}")
        print_host(host)
        return
    full, fresh = [], []
    for _ in range(rounds):
        d = seeded_dir()
        full.append(measure(d))
        shutil.rmtree(d)
        # A returning player's empty board (a first launch would show the tutorial and the privacy prompt).
        d = seeded_dir("seed-empty-board")
        fresh.append(measure(d))
        shutil.rmtree(d)
        host_round(games, host)
    med = statistics.median
    print(f"rounds: {rounds}, window {SIZE}")
    print(f"full board frame: {med(r[1] for r in full):.2f} ms, ratio to the empty frame {med(r[0] for r in full):.2f} "
          f"(rounds {', '.join(f'{r[0]:.2f}' for r in full)}); bytes a frame {med(r[3] for r in full if r[3] is not None)}")
    print(f"fresh board frame: {med(r[1] for r in fresh):.2f} ms, ratio {med(r[0] for r in fresh):.2f} "
          f"(rounds {', '.join(f'{r[0]:.2f}' for r in fresh)})")
    print_host(host)
    main_frames(rounds, game_baseline)
    main_sim(rounds, baselines, sim_workers)


if __name__ == "__main__":
    main()
