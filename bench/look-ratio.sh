#!/usr/bin/env bash
# The window's frame at "low" and at "high" against an older build's frame, under one Xvfb at 540x960.
#   bench/look-ratio.sh REV [ROUNDS] [LEVEL ...]     (default: 5 rounds, levels 1 and 17)
# REV is any git revision (a commit before a change to the look). Both builds are published as the players'
# builds are; each round runs, per level, REV's build, this tree's at "low" and at "high", one after the other,
# each a whole `--bench-frames 200` run. Prints, per level, min / median / max of the host's median frame (ms)
# and of low / REV and high / REV round by round, then the host / bare ratios of every run.
set -euo pipefail
cd "$(dirname "$0")/.."
[ $# -ge 1 ] || { echo "usage: bench/look-ratio.sh REV [ROUNDS] [LEVEL ...]" >&2; exit 2; }
rev=$1; rounds=${2:-5}; shift $(( $# >= 2 ? 2 : 1 ))
levels=("$@"); [ ${#levels[@]} -gt 0 ] || levels=(1 17)
work=$(mktemp -d)
trap 'git worktree remove --force "$work/src" > /dev/null 2>&1 || true; rm -rf "$work"' EXIT
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
git worktree add --detach -q "$work/src" "$rev"
dotnet publish "$work/src/src/FreeKick" -c Release -r linux-x64 -o "$work/before" -v q -nologo > /dev/null
dotnet publish src/FreeKick -c Release -r linux-x64 -o "$work/now" -v q -nologo > /dev/null

cat > "$work/rounds.sh" <<'SCRIPT'
#!/usr/bin/env bash
set -euo pipefail
work=$1 rounds=$2; shift 2
figure() { sed -n "s/.*$1 \([0-9.]*\) \/ \([0-9.]*\) \/ \([0-9.]*\).*/\2/p"; }
for r in $(seq "$rounds"); do
  for level in "$@"; do
    for who in before low high; do
      exe=$work/now/FreeKick quality=$who
      [ "$who" = before ] && exe=$work/before/FreeKick quality=high
      printf '{"format":1,"int":{"curLevel":%s,"realityLevel":%s,"curSkin":1,"skinsListIntList":1,"skinsListIntList0":1},"float":{},"string":{"firstLoadGameBool":"False","fk_quality":"%s","fk_keeperTip":"1"}}' \
        "$level" "$level" "$quality" > "$work/prefs.json"
      out=$("$exe" --mode curved --prefs "$work/prefs.json" --bench-frames 200 2>&1)
      host=$(grep '^  host:' <<< "$out" | figure total)
      ratio=$(grep 'ratio host/bare' <<< "$out" | figure total)
      echo "$r $level $who $host $ratio"
    done
  done
done
SCRIPT
xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" bash "$work/rounds.sh" "$work" "$rounds" "${levels[@]}" > "$work/runs.txt"

stats() { sort -g | awk '{v[NR] = $1} END {m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%.3f / %.3f / %.3f\n", v[1], m, v[NR]}'; }
echo "the window's median frame at 540x960, $rounds rounds (min / median / max), against $rev"
for level in "${levels[@]}"; do
  for who in before low high; do
    echo "  level $level, $who ms: $(awk -v l="$level" -v w="$who" '$2 == l && $3 == w {print $4}' "$work/runs.txt" | stats)"
  done
  for who in low high; do
    echo "  level $level, $who / before: $(awk -v l="$level" -v w="$who" '$2 == l && $3 == "before" {b[$1] = $4} $2 == l && $3 == w {x[$1] = $4} END {for (r in b) print x[r] / b[r]}' "$work/runs.txt" | stats)"
  done
done
echo "  host / bare, every run: $(awk '{print $5}' "$work/runs.txt" | stats)"
