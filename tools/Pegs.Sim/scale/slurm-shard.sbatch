#!/usr/bin/env bash
# One shard of a cohort simulation, as a task of the array slurm-run.sh submits. The simulator
# takes as many workers as the task's CPUs (SLURM_CPUS_PER_TASK), so --cpus-per-task is the one
# place that sets them. A failed shard fails its task, and the merge job then never starts.
#SBATCH --job-name=pegs-sim
set -euo pipefail
mapfile -t cohorts < "$PEGS_OUT/cohorts.txt"
mapfile -t flags < "$PEGS_OUT/flags.txt"
exec "$PEGS_SIM" --cohorts "${cohorts[@]}" --games "$PEGS_GAMES" "${flags[@]}" \
  --shard "$SLURM_ARRAY_TASK_ID/$PEGS_SHARDS" --out "$PEGS_OUT/shard-$SLURM_ARRAY_TASK_ID" --quiet
