#!/usr/bin/env bash
# Merges the shards of a cohort simulation once the whole array has finished (slurm-run.sh
# submits it with --dependency=afterok). Writes OUT/merged; refuses, with one line and exit code
# 2, shards that do not fit together.
#SBATCH --job-name=pegs-sim-merge
set -euo pipefail
exec "$PEGS_SIM" merge "$PEGS_OUT"/shard-* --out "$PEGS_OUT/merged"
