#!/usr/bin/env bash
# Runs "Street" with four sensors (the roof's and three corners', added through the LiDAR panel
# as a user would) for SECONDS and samples the program's resident memory every few seconds, so a
# slow native climb under a flat managed heap can be seen and told from a plateau.
#
# usage: tests/soak/rss-soak.sh SECONDS OUT.csv [window|headless] [extra program options...]
#   SOAK_RECORD=DIR   also record (--record DIR); finished revolutions older than a minute are
#                     deleted as the run goes so a long soak does not fill the disk
#   SOAK_EVERY=S      seconds between samples (default 5)
#   SOAK_MAX_KB_PER_MIN=N  exit 1 if VmRSS climbed faster than N kB a minute over the run's
#                     second half (the first half holds the one-off rises: the runtime's and
#                     the C library's first use of a thread or a region)
#   MALLOC_ARENA_MAX and other environment variables reach the program unchanged.
# Columns: seconds since start, VmRSS, RssAnon, RssFile, VmHWM (kB), threads, mappings,
# the one-minute load average. The --stats report lands beside OUT.csv as OUT.json.
set -euo pipefail
cd "$(dirname "$0")/../.."

seconds=${1:?seconds}
out=${2:?output csv}
mode=${3:-headless}
shift $(( $# >= 3 ? 3 : $# ))
every=${SOAK_EVERY:-5}
exe=src/Scanstage.Desktop/bin/Release/net10.0/Scanstage.Desktop
[ -x "$exe" ] || dotnet build src/Scanstage.Desktop -c Release >/dev/null

work=$(mktemp -d)
app=""
xvfb=""
deleter=""
cleanup() {
  for p in $deleter $app $xvfb; do kill "$p" 2>/dev/null || true; done
  for p in $deleter $app $xvfb; do wait "$p" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT

# "Add sensor" moves up a row each time the sensor list grows (1280x720 layout).
printf '10 click left 73 655\n20 click left 73 591\n30 click left 73 559\n' > "$work/four.txt"

args=(--scene Street --size 1280x720 --frames 2000000000 --input-script "$work/four.txt" --stats "${out%.csv}.json")
if [ -n "${SOAK_RECORD:-}" ]; then
  mkdir -p "$SOAK_RECORD"
  args+=(--record "$SOAK_RECORD")
  ( while sleep 30; do find "$SOAK_RECORD" -name '*.pcd' -mmin +1 -delete 2>/dev/null || true; done ) &
  deleter=$!
fi

if [ "$mode" = window ]; then
  exec 3>"$work/display"
  Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb=$!
  exec 3>&-
  for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
  DISPLAY=":$(cat "$work/display")" "$exe" "${args[@]}" "$@" 2>"${out%.csv}.log" &
  app=$!
else
  "$exe" --headless "${args[@]}" "$@" 2>"${out%.csv}.log" &
  app=$!
fi

echo "seconds,vmrss_kb,rssanon_kb,rssfile_kb,vmhwm_kb,threads,mappings,load1" > "$out"
start=$(date +%s)
end=$(( start + seconds ))
while kill -0 "$app" 2>/dev/null && [ "$(date +%s)" -lt "$end" ]; do
  s=/proc/$app/status
  if [ -r "$s" ]; then
    rss=$(awk '/^VmRSS/{print $2}' "$s"); anon=$(awk '/^RssAnon/{print $2}' "$s")
    file=$(awk '/^RssFile/{print $2}' "$s"); hwm=$(awk '/^VmHWM/{print $2}' "$s")
    thr=$(awk '/^Threads/{print $2}' "$s"); maps=$(wc -l < "/proc/$app/maps")
    echo "$(( $(date +%s) - start )),$rss,$anon,$file,$hwm,$thr,$maps,$(cut -d' ' -f1 /proc/loadavg)" >> "$out"
  fi
  sleep "$every"
done
# SIGTERM ends a headless run after its frame with the report written.
kill -TERM "$app" 2>/dev/null || true
wait "$app" 2>/dev/null || true
app=""

# The summary: where resident memory stood at a quarter, half and the end, and its slope over
# the second half, with the load the machine was under (mean and peak of the one-minute figure).
awk -F, -v limit="${SOAK_MAX_KB_PER_MIN:-}" '
  NR > 1 { t[n] = $1; r[n] = $2; l[n] = $8; n++ }
  END {
    if (n < 4) { print "too few samples"; exit 1 }
    q = int(n / 4); h = int(n / 2); e = n - 1
    minutes = (t[e] - t[h]) / 60
    slope = minutes > 0 ? (r[e] - r[h]) / minutes : 0
    load = 0; top = 0; for (i = 0; i < n; i++) { load += l[i] / n; if (l[i] > top) top = l[i] }
    printf "VmRSS %d kB at %ds, %d kB at %ds, %d kB at %ds; second half %+.1f kB/min; load average mean %.1f, peak %.1f\n", \
      r[q], t[q], r[h], t[h], r[e], t[e], slope, load, top
    if (limit != "" && slope > limit) { printf "climbed faster than %s kB/min\n", limit; exit 1 }
  }' "$out"
