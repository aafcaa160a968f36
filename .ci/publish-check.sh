#!/usr/bin/env bash
# CI: builds the Linux download with tools/publish.sh, unpacks it outside the repository and runs it as a player
# would, with no dotnet on PATH: the version, the level check of level 1, and a window under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

echo "== publish linux-x64"
bash .ci/window-deps.sh
if ! command -v desktop-file-validate > /dev/null; then
  export DEBIAN_FRONTEND=noninteractive
  apt-get install -y -qq --no-install-recommends desktop-file-utils > /dev/null \
    || { apt-get update -qq && apt-get install -y -qq --no-install-recommends desktop-file-utils > /dev/null; }
fi
tools/publish.sh -o "$work/dist" linux-x64
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
archive="$work/dist/FreeKick-$version-linux-x64.tar.gz"
test -f "$archive"
ls -l "$archive"
mkdir "$work/unpacked"
tar -C "$work/unpacked" -xzf "$archive"
game="$work/unpacked/FreeKick-$version-linux-x64"
for f in FreeKick libraylib.so Content/Json/maps.json Content/Scenes/title.json FreeKick.desktop freekick.png install-desktop-entry.sh; do
  test -e "$game/$f" || { echo "the archive lacks $f"; exit 1; }
done
test -x "$game/FreeKick"
desktop-file-validate "$game/FreeKick.desktop"
head -c 8 "$game/freekick.png" | od -An -tx1 | grep -q '89 50 4e 47 0d 0a 1a 0a' || { echo "freekick.png is not a PNG"; exit 1; }

# A player's machine: no dotnet anywhere on PATH, no .NET variables, a home of its own. A folder of PATH that
# holds dotnet (here /usr/bin holds a link to it) is stood in for by a copy of its links without it.
path=""
IFS=: read -r -a dirs <<< "$PATH"
for d in "${dirs[@]}"; do
  [ -d "$d" ] || continue
  if [ -e "$d/dotnet" ]; then
    mirror="$work/path/$(printf '%s' "$d" | tr '/' '_')"
    mkdir -p "$mirror"
    for f in "$d"/*; do
      [ "$(basename "$f")" = dotnet ] || ln -s "$f" "$mirror/"
    done
    d=$mirror
  fi
  path="${path:+$path:}$d"
done
mkdir "$work/home"
# Runs a command in that environment; a script, so that it runs under xvfb-run too (DISPLAY is passed on).
cat > "$work/as-player" <<SCRIPT
#!/bin/sh
cd "$work" && exec env -i PATH="$path" HOME="$work/home" \${DISPLAY:+DISPLAY="\$DISPLAY"} \${XAUTHORITY:+XAUTHORITY="\$XAUTHORITY"} "\$@"
SCRIPT
chmod +x "$work/as-player"
player() { "$work/as-player" "$@"; }
player sh -c 'command -v ls > /dev/null' || { echo "the player's PATH lost the system's commands"; exit 1; }
if player sh -c 'command -v dotnet'; then echo "dotnet is still on the player's PATH"; exit 1; fi

echo "== the published build: --version"
shown=$(player "$game/FreeKick" --version)
echo "$shown"
[ "$shown" = "FreeKick $version" ] || { echo "expected \"FreeKick $version\""; exit 1; }

echo "== the published build: --headless --check-levels --level 1"
player "$game/FreeKick" --headless --check-levels --level 1 > "$work/levels.txt" || { cat "$work/levels.txt"; exit 1; }
grep -v '^  ' "$work/levels.txt"
grep -q '^level 1: won' "$work/levels.txt"

echo "== the published build: a window under Xvfb"
rm -f "$work/prefs.json" "$work/shot.png"
status=0
xvfb-run -a -s "-screen 0 1280x1024x24" \
  "$work/as-player" "$game/FreeKick" --mode curved --frames 60 --screenshot "$work/shot.png" --prefs "$work/prefs.json" \
  > "$work/window.out" 2>&1 || status=$?
cat "$work/window.out"
[ "$status" -eq 0 ] || { echo "the published window run ended with status $status"; exit 1; }
player "$game/FreeKick" --check-screenshot "$work/shot.png"
echo "publish check: passed"
