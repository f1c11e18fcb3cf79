#!/bin/sh
# Street sequences for a range of seeds on one machine with GNU parallel, then one data set.
#
#   deploy/parallel.sh FIRST LAST [TURNS] [OUT]
#   deploy/parallel.sh 1 16 100 out          # seeds 1 … 16, 100 revolutions each, into out/
#
# JOBS runs at once (default: a quarter of the cores, each run's sensor using THREADS threads);
# APP is the built program (default: this checkout's Release build, built first if missing).
# Writes OUT/seed-N/ (kitti), OUT/seed-N.scenario.json (the world each seed was), OUT/joblog,
# then OUT/dataset, the merge of every seed's sequence.
set -eu

[ $# -ge 2 ] || { echo "usage: $0 FIRST LAST [TURNS] [OUT]" >&2; exit 2; }
FIRST=$1
LAST=$2
TURNS=${3:-100}
OUT=${4:-out}
ROOT=$(cd "$(dirname "$0")/.." && pwd)
APP=${APP:-$ROOT/src/Scanstage.Desktop/bin/Release/net10.0/Scanstage.Desktop.dll}
CORES=$(nproc)
JOBS=${JOBS:-$(( CORES / 4 > 0 ? CORES / 4 : 1 ))}
THREADS=${THREADS:-4}

[ -f "$APP" ] || dotnet build -c Release "$ROOT/src/Scanstage.Desktop" >&2
mkdir -p "$OUT"

# --halt soon,fail=1: the first failing seed stops new ones and fails the whole run; the joblog
# says which seed (rerun it alone with the same line).
parallel -j "$JOBS" --halt soon,fail=1 --joblog "$OUT/joblog" \
    dotnet "$APP" --headless --scene Street --seed {} --threads "$THREADS" --turns "$TURNS" \
    --record "$OUT/seed-{}" --record-format kitti --overwrite --quiet \
    --scenario-dump "$OUT/seed-{}.scenario.json" \
    ::: $(seq "$FIRST" "$LAST")

# One data set: the seeds' sequences numbered in seed order, one manifest.
set --
for seed in $(seq "$FIRST" "$LAST"); do set -- "$@" "$OUT/seed-$seed"; done
dotnet "$APP" --merge "$OUT/dataset" "$@"
