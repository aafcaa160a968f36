#!/usr/bin/env bash
# Builds the player's downloads: one archive per platform that runs with no .NET installed.
#   tools/publish.sh [-o DIR] [RID ...]    RIDs: linux-x64 win-x64 osx-x64 osx-arm64 (default: all four)
# Writes DIR/FreeKick-<version>-<rid>.tar.gz (Linux) or .zip (Windows, macOS); DIR defaults to artifacts/publish.
# Needs the .NET SDK, and zip for the Windows and macOS archives.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

out=artifacts/publish
if [ "${1:-}" = "-o" ]; then
  [ $# -ge 2 ] || { echo "publish.sh: -o needs a folder" >&2; exit 2; }
  out=$2
  shift 2
fi
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-x64|osx-arm64) ;;
    *) echo "publish.sh: unknown platform \"$rid\" (linux-x64, win-x64, osx-x64, osx-arm64)" >&2; exit 2 ;;
  esac
done

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
[ -n "$version" ] || { echo "publish.sh: no <Version> in Directory.Build.props" >&2; exit 1; }
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

echo "== icons"
dotnet run -c Release --project tools/IconMaker -- "$work/icons"

for rid in "${rids[@]}"; do
  echo "== $rid"
  app="$work/$rid"
  dotnet publish src/FreeKick -c Release -r "$rid" -p:FreeKickIconDir="$work/icons" -o "$app" -v q -nologo
  # The package cache keeps raylib's library readable by its owner only.
  chmod -R u+rwX,go+rX "$app"
  name="FreeKick-$version-$rid"
  stage="$work/stage-$rid"
  mkdir -p "$stage"
  case "$rid" in
    linux-*)
      dir="$stage/$name"
      cp -R "$app" "$dir"
      cp "$work/icons/freekick.png" "$dir/"
      cp tools/desktop/FreeKick.desktop tools/desktop/install-desktop-entry.sh "$dir/"
      chmod +x "$dir/FreeKick" "$dir/install-desktop-entry.sh"
      rm -f "$out/$name.tar.gz"
      tar -C "$stage" --owner=0 --group=0 --numeric-owner -czf "$out/$name.tar.gz" "$name"
      echo "wrote $out/$name.tar.gz"
      ;;
    win-*)
      dir="$stage/$name"
      cp -R "$app" "$dir"
      rm -f "$out/$name.zip"
      (cd "$stage" && zip -qr -X "$out/$name.zip" "$name")
      echo "wrote $out/$name.zip"
      ;;
    osx-*)
      # An app bundle: the program in Contents/MacOS, its data and icon in Contents/Resources. The SDK signs the
      # executable ad hoc (as Apple Silicon requires); there is no developer signature or notarisation.
      bundle="$stage/FreeKick.app/Contents"
      mkdir -p "$bundle/MacOS" "$bundle/Resources"
      for f in "$app"/*; do
        [ "$(basename "$f")" = Content ] || cp -R "$f" "$bundle/MacOS/"
      done
      cp -R "$app/Content" "$bundle/Resources/Content"
      cp "$work/icons/FreeKick.icns" "$bundle/Resources/"
      sed "s/@VERSION@/$version/g" tools/macos/Info.plist > "$bundle/Info.plist"
      chmod +x "$bundle/MacOS/FreeKick"
      rm -f "$out/$name.zip"
      (cd "$stage" && zip -qr -y -X "$out/$name.zip" FreeKick.app)
      echo "wrote $out/$name.zip"
      ;;
  esac
done
