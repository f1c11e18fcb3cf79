#!/bin/bash
# One Street sequence per seed as a Slurm array: task N records seed N.
#
#   dotnet publish src/Scanstage.Desktop -c Release -o "$HOME/scanstage"   (once, on a login node)
#   sbatch deploy/slurm-array.sh                      # seeds 0 … 999, at most 64 at a time
#   sbatch --array=1000-1999%64 deploy/slurm-array.sh # the next thousand
#   dotnet "$HOME/scanstage/Scanstage.Desktop.dll" --merge "$OUT/dataset" "$OUT"/seed-*   (afterwards)
#
# With the container instead of a published folder (Apptainer reads Docker images):
#   APP_CMD="apptainer exec --bind $OUT:/data docker://registry.example.com/scanstage:latest dotnet /app/Scanstage.Desktop.dll"
#SBATCH --job-name=scanstage-street
#SBATCH --array=0-999%64
#SBATCH --cpus-per-task=4
#SBATCH --mem=4G
#SBATCH --time=02:00:00
#SBATCH --output=logs/scanstage-%A_%a.log
set -euo pipefail

SEED=${SLURM_ARRAY_TASK_ID:?run this through sbatch, or set SLURM_ARRAY_TASK_ID}
OUT=${OUT:-$PWD/data}
TURNS=${TURNS:-200}
APP_CMD=${APP_CMD:-dotnet $HOME/scanstage/Scanstage.Desktop.dll}
mkdir -p "$OUT" logs

# A requeued task starts its seed over: --overwrite clears what a killed run left.
# shellcheck disable=SC2086  # APP_CMD is a command line on purpose
exec $APP_CMD --headless --scene Street --seed "$SEED" --threads "${SLURM_CPUS_PER_TASK:-4}" \
    --turns "$TURNS" --record "$OUT/seed-$SEED" --record-format kitti --overwrite --quiet \
    --scenario-dump "$OUT/seed-$SEED.scenario.json"
