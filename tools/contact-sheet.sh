#!/usr/bin/env bash
# Every level's opening frame in the real window, portrait (540x960) and landscape (1280x720), put together
# as docs/levels-portrait.png and docs/levels-landscape.png. Runs under Xvfb when there is no display.
# Usage: tools/contact-sheet.sh [FRAMES]   (frames to run before the picture; default 100, the hints are up by then)
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 2000x2000x24" bash "$0" "$@"; fi
frames=${1:-100}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build -v q src/FreeKick > /dev/null
levels=$(grep -o '"level": *[0-9]*' src/FreeKick.Game/Content/Json/maps.json | grep -o '[0-9]*$')
shoot() { # size name columns thumb-width
  local shots=()
  for n in $levels; do
    printf '{"format": 1, "int": {"curLevel": %d, "realityLevel": %d}, "float": {}, "string": {"firstLoadGameBool": "True", "fk_quality": "high"}}\n' "$n" "$n" > "$work/p$n.json"
    # raylib's GLFW has been seen to die now and then while a window opens under Xvfb: try again.
    for try in 1 2 3; do
      dotnet run --no-build --project src/FreeKick -- --mode curved --size "$1" --frames "$frames" \
        --prefs "$work/p$n.json" --screenshot "$work/$2-$n.png" > /dev/null && break
      echo "level $n at $1: the window run failed (try $try)" >&2
      [ "$try" -lt 3 ] || exit 1
    done
    shots+=("$work/$2-$n.png")
  done
  dotnet run --no-build --project src/FreeKick -- --contact-sheet "docs/levels-$2.png" "$3" "$4" "${shots[@]}"
}
shoot 540x960 portrait 10 180
shoot 1280x720 landscape 6 320
