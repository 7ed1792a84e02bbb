#!/usr/bin/env bash
# Builds what a player downloads: for each platform a self-contained, ReadyToRun copy of the
# game (no .NET to install), archived under artifacts/downloads/. Usage:
#   publish/publish.sh [linux-x64] [win-x64] [osx-arm64]     (all three when none is named)
# Linux: FiveHands-linux-x64.tar.gz with the game, its icon, a .desktop entry and install.sh.
# Windows: FiveHands-win-x64.zip (FiveHands.Desktop.exe carries the icon).
# macOS: FiveHands-osx-arm64.zip holding FiveHands.app.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
downloads="$root/artifacts/downloads"
mkdir -p "$downloads"

zip_folder() { # zip_folder FOLDER ARCHIVE: the folder's contents, keeping the executable bits
  python3 - "$1" "$2" <<'PY'
import os, sys, zipfile
src, dst = sys.argv[1], sys.argv[2]
with zipfile.ZipFile(dst, "w", zipfile.ZIP_DEFLATED) as z:
    for base, _, files in os.walk(src):
        for f in sorted(files):
            path = os.path.join(base, f)
            info = zipfile.ZipInfo.from_file(path, os.path.relpath(path, os.path.dirname(src)))
            with open(path, "rb") as data:
                z.writestr(info, data.read(), zipfile.ZIP_DEFLATED)
PY
}

for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-arm64) ;; *) echo "unknown platform '$rid' (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;; esac
  out="$root/artifacts/publish/$rid"
  rm -rf "$out"
  echo "== $rid"
  dotnet publish src/FiveHands.Desktop -p:PublishProfile="$rid" -nologo -v q
  stage=$(mktemp -d)
  case "$rid" in
    linux-*)
      mkdir "$stage/FiveHands"
      cp -a "$out/." "$stage/FiveHands/"
      cp src/FiveHands.Desktop/Icon/fivehands.png publish/linux/fivehands.desktop publish/linux/install.sh "$stage/FiveHands/"
      chmod +x "$stage/FiveHands/FiveHands.Desktop" "$stage/FiveHands/install.sh"
      tar -C "$stage" -czf "$downloads/FiveHands-$rid.tar.gz" FiveHands
      ;;
    win-*)
      mkdir "$stage/FiveHands"
      cp -a "$out/." "$stage/FiveHands/"
      rm -f "$downloads/FiveHands-$rid.zip"
      zip_folder "$stage/FiveHands" "$downloads/FiveHands-$rid.zip"
      ;;
    osx-*)
      app="$stage/FiveHands.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      cp -a "$out/." "$app/MacOS/"
      cp src/FiveHands.Desktop/Icon/fivehands.icns "$app/Resources/"
      sed "s|@VERSION@|${VERSION:-1.0}|g" publish/macos/Info.plist > "$app/Info.plist"
      chmod +x "$app/MacOS/FiveHands.Desktop"
      rm -f "$downloads/FiveHands-$rid.zip"
      zip_folder "$stage/FiveHands.app" "$downloads/FiveHands-$rid.zip"
      ;;
  esac
  rm -rf "$stage"
  echo "   $(ls -1 "$downloads" | grep -- "-$rid\.")  ($(du -sh "$out" | cut -f1) unpacked)"
done
