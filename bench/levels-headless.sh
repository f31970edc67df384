#!/usr/bin/env bash
# Every shipped level driven by the bot, headless, as a player's machine would run it unattended:
# game time against wall time (the whole process: start, build, play to the complete panel).
# Usage: bash bench/levels-headless.sh [build-index ...]   (default: every level of the build list)
set -euo pipefail
cd "$(dirname "$0")/.."

dotnet build src/Airtime -c Release -v q -nologo >/dev/null
exe=src/Airtime/bin/Release/net10.0/Airtime
levels=("$@")
if [ ${#levels[@]} -eq 0 ]; then
  n=$(ls "$(dirname "$exe")"/levels/*.json | wc -l)
  levels=($(seq 2 $((n + 1))))
fi

echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
echo "| build index | level | frames | game time (s) | wall time (s) | times real time | median frame (ms) |"
echo "|---:|---|---:|---:|---:|---:|---:|"
for i in "${levels[@]}"; do
  dir=$(mktemp -d)
  start=$(date +%s.%N)
  "$exe" --headless --scene "$i" --autopilot --quit-on-end --fixed-dt 0.02 --data-dir "$dir" --report "$dir/r.json" >/dev/null 2>&1
  end=$(date +%s.%N)
  python3 - "$dir/r.json" "$i" "$start" "$end" <<'EOF'
import json, sys
r = json.load(open(sys.argv[1]))
wall = float(sys.argv[4]) - float(sys.argv[3])
game = r["frames"] * 0.02
state = (r.get("level") or {}).get("gameState", "?")
print(f"| {sys.argv[2]} | {r['scene']['name']} ({state}) | {r['frames']} | {game:.1f} | {wall:.2f} | {game / wall:.0f} | {r['frameTime']['median']:.2f} |")
EOF
  rm -rf "$dir"
done
