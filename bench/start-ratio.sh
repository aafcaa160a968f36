#!/usr/bin/env bash
# The published game's start to its first frame against a bare raylib window published the same way (bench/BareWindow):
# whole processes under one Xvfb, in alternating pairs after a warm-up.
#   bench/start-ratio.sh [PAIRS]      (default 20)
# Prints min / median / max of each one's wall time and of the ratio game / bare, pair by pair.
set -euo pipefail
cd "$(dirname "$0")/.."
pairs=${1:-20}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet publish src/FreeKick -c Release -r linux-x64 -o "$work/game" -v q -nologo > /dev/null
dotnet publish bench/BareWindow -c Release -r linux-x64 -o "$work/bare" -v q -nologo > /dev/null

cat > "$work/pairs.sh" <<'SCRIPT'
#!/usr/bin/env bash
set -euo pipefail
work=$1 pairs=$2
game() { "$work/game/FreeKick" --frames 1 --prefs "$work/prefs.json" > /dev/null 2>&1; }
bare() { "$work/bare/BareWindow" > /dev/null 2>&1; }
timed() { local t0=$EPOCHREALTIME; "$@"; local t1=$EPOCHREALTIME; echo "$t0 $t1" | awk '{printf "%.4f\n", $2 - $1}'; }
# Warm-up: the page cache, the X server and the GL driver's caches, for both.
for _ in 1 2; do game; bare; done
for _ in $(seq "$pairs"); do
  g=$(timed game); b=$(timed bare)
  echo "$g $b"
done
SCRIPT
xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" bash "$work/pairs.sh" "$work" "$pairs" > "$work/times.txt"

stats() { sort -g | awk '{v[NR] = $1} END {m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%.3f / %.3f / %.3f\n", v[1], m, v[NR]}'; }
echo "start to first frame, $pairs alternating pairs (min / median / max)"
echo "  game  s: $(awk '{print $1}' "$work/times.txt" | stats)"
echo "  bare  s: $(awk '{print $2}' "$work/times.txt" | stats)"
echo "  ratio  : $(awk '{print $1 / $2}' "$work/times.txt" | stats)"
