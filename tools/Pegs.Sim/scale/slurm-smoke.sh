#!/usr/bin/env bash
# Smoke test of the Slurm recipe on one Debian machine (as root): installs a single-node Slurm
# from the distribution's packages when missing, starts munge, slurmctld and slurmd on a private
# configuration, publishes the simulator, runs slurm-run.sh with 4 shards and its merge, plays the
# same run whole on this machine, and compares the two byte for byte. Stops what it started and
# removes its scratch folder. Not part of the test suite; run it from the repository's root:
#   sudo tools/Pegs.Sim/scale/slurm-smoke.sh
set -euo pipefail
repo=$(cd "$(dirname "$0")/../../.." && pwd)
cd "$repo"
work=$(mktemp -d /tmp/pegs-slurm-smoke.XXXXXX)
# munged runs as its own user and must reach its socket folder in here.
chmod 755 "$work"
pids=()
stop() {
  # Only the daemons this script started, by their ids.
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
  rm -rf "$work"
}
trap stop EXIT
say() { echo "slurm-smoke: $*"; }

missing=()
for p in slurmctld slurmd slurm-client munge; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  say "installing ${missing[*]}"
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

# munge: the key the package made, a socket of our own.
[ -f /etc/munge/munge.key ] || { mungekey --create 2>/dev/null || /usr/sbin/create-munge-key -f; }
mkdir -p "$work/munge"; chown munge:munge "$work/munge"
runuser -u munge -- /usr/sbin/munged --foreground --socket="$work/munge/socket" --pid-file="$work/munge/pid" \
  --log-file="$work/munge/log" --seed-file="$work/munge/seed" > "$work/munge/stderr" 2>&1 &
pids+=($!)

host=$(hostname -s)
cpus=$(nproc)
mkdir -p "$work/state" "$work/spool" "$work/log"
cat > "$work/slurm.conf" <<CONF
ClusterName=pegs-smoke
SlurmctldHost=$host
SlurmUser=root
AuthType=auth/munge
AuthInfo=socket=$work/munge/socket
CredType=cred/munge
MpiDefault=none
MailProg=/bin/true
ProctrackType=proctrack/linuxproc
TaskPlugin=task/none
JobAcctGatherType=jobacct_gather/none
SelectType=select/cons_tres
SelectTypeParameters=CR_CPU
SchedulerType=sched/backfill
ReturnToService=2
StateSaveLocation=$work/state
SlurmdSpoolDir=$work/spool
SlurmctldPidFile=$work/slurmctld.pid
SlurmdPidFile=$work/slurmd.pid
SlurmctldLogFile=$work/log/slurmctld.log
SlurmdLogFile=$work/log/slurmd.log
SlurmctldPort=16817
SlurmdPort=16818
NodeName=$host CPUs=$cpus State=UNKNOWN
PartitionName=smoke Nodes=$host Default=YES MaxTime=INFINITE State=UP
CONF
export SLURM_CONF="$work/slurm.conf"
say "$(sbatch --version), $cpus CPUs on $host"
for _ in $(seq 20); do [ -S "$work/munge/socket" ] && break; sleep 0.5; done
# The daemons log to files in the scratch folder; their chatter stays out of this output.
/usr/sbin/slurmctld -D -f "$SLURM_CONF" > "$work/log/slurmctld.stderr" 2>&1 &
pids+=($!)
sleep 2
/usr/sbin/slurmd -D -f "$SLURM_CONF" > "$work/log/slurmd.stderr" 2>&1 &
pids+=($!)
for _ in $(seq 60); do
  sinfo -h -o '%T' 2>/dev/null | grep -qE '^idle' && break
  sleep 1
done
say "node: $(sinfo -h -o '%N %c CPUs %T')"
sinfo -h -o '%T' | grep -qE '^idle' || { say "FAILED: the node did not come up"; tail -n 5 "$work"/log/*.log; exit 1; }

say "building: dotnet publish tools/Pegs.Sim -c Release -o $work/dist"
dotnet publish tools/Pegs.Sim -c Release -o "$work/dist" --nologo -v quiet >/dev/null
export SIM="$work/dist/Pegs.Sim"
export SIM_FLAGS="--seed 7 --max-minutes 3"
cohorts=("" Discard_top_merge)
games=40

say "submitting 4 shards of $games games a cohort, 2 CPUs each, and the merge"
merge=$(tools/Pegs.Sim/scale/slurm-run.sh "$work/run" 4 2 "$games" "${cohorts[@]}")
for _ in $(seq 600); do
  state=$(sacct -n -X -j "$merge" -o State 2>/dev/null | head -1 | tr -d ' ' || true)
  [ -z "$(squeue -h -j "$merge" 2>/dev/null)" ] && break
  sleep 1
done
squeue -h 2>/dev/null || true
say "shard logs:"
for f in "$work/run"/logs/shard-*.out; do echo "  $(basename "$f"): $(tail -n 1 "$f")"; done
say "merge log (last lines):"
tail -n 3 "$work/run/logs/merge.out" | sed 's/^/  /'
[ -f "$work/run/merged/games.csv" ] || { say "FAILED: the merge wrote no games.csv"; exit 1; }
say "workers each shard ran: $(grep -ho 'on [0-9]* workers' "$work/run"/logs/shard-*.out | sort | uniq -c | tr -s ' ')"

say "the same run whole, on this machine"
"$SIM" --cohorts "${cohorts[@]}" --games "$games" $SIM_FLAGS --out "$work/whole" --quiet >/dev/null
same=0
for f in games.csv rules.csv summary.txt summary.json run.json digest.sha256; do
  if cmp -s "$work/whole/$f" "$work/run/merged/$f"; then say "  $f: identical ($(wc -c < "$work/whole/$f") bytes)"
  else say "  $f: DIFFERS"; same=1; fi
done
[ $same -eq 0 ] && say "PASSED: 4 Slurm shards merged equal one whole run" || say "FAILED"
exit $same
