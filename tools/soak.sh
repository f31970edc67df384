#!/usr/bin/env bash
# A long session in one process: the bot plays every level in turn (with the menu between levels)
# for the given time, and the resident memory of the process is printed as it goes.
#
#   tools/soak.sh [DURATION] [--window] [--every SECONDS]
#
# DURATION is what `timeout` takes (90s, 30m, 2h; default 10m). --window draws every frame in a
# window on a virtual X screen (Xvfb), so meshes and textures reach the GPU side too; the default
# runs headless. A line is printed every SECONDS (default 60) and after each round of every level;
# at the end, the growth after the first round. The exit status is 1 when it passed 5 %.
set -euo pipefail
cd "$(dirname "$0")/.."

duration=10m window=0 every=60
while [ $# -gt 0 ]; do
  case "$1" in
    --window) window=1 ;;
    --every) every="$2"; shift ;;
    -h|--help) sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) duration="$1" ;;
  esac
  shift
done

dotnet build src/Airtime -c Release -v q -nologo >/dev/null
work=$(mktemp -d /tmp/airtime-soak.XXXXXX)
# A copy of the build runs, so building again meanwhile cannot change the game under it.
cp -r src/Airtime/bin/Release/net10.0 "$work/bin"
exe="$work/bin/Airtime"
out="$work/out.txt"
args=(--cycle-levels --fixed-dt 0.02 --data-dir "$work/data")

xvfb_pid=
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true; }
trap cleanup EXIT
if [ "$window" = 1 ]; then
  for _ in 1 2 3 4 5; do
    n=$((RANDOM % 900 + 100))
    [ -e "/tmp/.X11-unix/X$n" ] && continue
    Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
    [ -e "/tmp/.X11-unix/X$n" ] && break
    kill "$xvfb_pid" 2>/dev/null || true; xvfb_pid=
  done
  [ -n "$xvfb_pid" ] || { echo "soak: no virtual X screen would start" >&2; exit 2; }
  export DISPLAY=":$n"
else
  args+=(--headless)
fi

"$exe" "${args[@]}" >"$out" 2>"$work/err.txt" &
pid=$!
echo "soak: pid $pid, $duration, $([ "$window" = 1 ] && echo "window on $DISPLAY" || echo headless), files in $work"

rss_mb() { awk '/^VmRSS:/ { printf "%.1f", $2 / 1024 }' "/proc/$pid/status" 2>/dev/null; }
rounds() { grep -c '^round ' "$out" || true; }

start=$(date +%s)
limit=$(( $(date -d "now + $(echo "$duration" | sed 's/s$/ sec/; s/m$/ min/; s/h$/ hour/')" +%s) - start ))
shown=0 next=$every
while kill -0 "$pid" 2>/dev/null; do
  sleep 1
  t=$(( $(date +%s) - start ))
  # Round lines from the game, as they come.
  while [ "$(rounds)" -gt "$shown" ]; do
    shown=$((shown + 1))
    grep '^round ' "$out" | sed -n "${shown}p"
  done
  if [ "$t" -ge "$next" ]; then
    printf '%3d min %02d s  resident %s MB  (%d rounds)\n' $((t / 60)) $((t % 60)) "$(rss_mb)" "$shown"
    next=$((next + every))
  fi
  if [ "$t" -ge "$limit" ]; then
    # TERM, not INT: a program started in the background by a script never sees Ctrl+C.
    kill -TERM "$pid" 2>/dev/null || true
    break
  fi
done
for _ in $(seq 60); do kill -0 "$pid" 2>/dev/null || break; sleep 1; done
kill -KILL "$pid" 2>/dev/null || true
wait "$pid" 2>/dev/null || true
[ -s "$work/err.txt" ] && { echo "soak: the game said:"; cat "$work/err.txt"; }

# Resident memory after round 1 against every round after it.
grep '^round ' "$out" | sed 's/.*resident \([0-9.]*\) MB.*/\1/' | awk '
  NR == 1 { first = $1; next }
  { if ($1 > max) max = $1; last = $1; n++ }
  END {
    if (NR == 0) { print "soak: no round was finished"; exit 2 }
    if (n == 0) { printf "soak: one round, %.1f MB; nothing to compare it with\n", first; exit 0 }
    printf "soak: after round 1 %.1f MB; highest after it %.1f MB (%+.1f %%); last %.1f MB (%+.1f %%) over %d more rounds\n",
      first, max, 100 * (max - first) / first, last, 100 * (last - first) / first, n
    exit (max > first * 1.05) ? 1 : 0
  }'
