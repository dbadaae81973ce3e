#!/usr/bin/env bash
# Submits a cohort simulation to Slurm: an array job of N shards, then a merge job that starts
# only when every shard has finished well (afterok). Run it from the repository after the build
# step (README: Cohort simulator):
#
#   tools/Pegs.Sim/scale/slurm-run.sh OUT SHARDS CPUS GAMES COHORT...
#   tools/Pegs.Sim/scale/slurm-run.sh /shared/sim-1 32 4 100000 "" Discard_top_merge
#
# OUT must be on a file system every node sees. An empty cohort ("") is the baseline without one.
# Extra simulator flags (--seed, --bot, --max-minutes, --watch-rate) go in SIM_FLAGS.
# SIM is the published simulator (default dist/pegs-sim/Pegs.Sim). Prints the merge job's id.
set -euo pipefail
if [ $# -lt 5 ]; then
  sed -n '2,12p' "$0" >&2
  exit 2
fi
out=$(realpath -m "$1"); shards=$2; cpus=$3; games=$4; shift 4
here=$(cd "$(dirname "$0")" && pwd)
sim=$(realpath "${SIM:-dist/pegs-sim/Pegs.Sim}")
mkdir -p "$out/logs"
# One cohort a line, so that names with spaces and the empty cohort survive the trip to the nodes.
printf '%s\n' "$@" > "$out/cohorts.txt"
: > "$out/flags.txt"
for flag in ${SIM_FLAGS:-}; do printf '%s\n' "$flag" >> "$out/flags.txt"; done
array=$(sbatch --parsable --job-name=pegs-sim --array="1-$shards" --cpus-per-task="$cpus" \
  --output="$out/logs/shard-%a.out" \
  --export=ALL,PEGS_SIM="$sim",PEGS_OUT="$out",PEGS_SHARDS="$shards",PEGS_GAMES="$games" \
  "$here/slurm-shard.sbatch")
sbatch --parsable --job-name=pegs-sim-merge --dependency="afterok:$array" --cpus-per-task=1 \
  --output="$out/logs/merge.out" \
  --export=ALL,PEGS_SIM="$sim",PEGS_OUT="$out" \
  "$here/slurm-merge.sbatch"
