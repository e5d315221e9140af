#!/usr/bin/env bash
# Builds self-contained releases into dist/: one folder and one archive per runtime.
#   tools/release/build.sh [RID...]    (default: linux-x64 win-x64 osx-arm64)
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
here="$root/tools/release"
cd "$root"

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)

# The graphics library the game loads at start-up, per runtime: a release without it cannot open a window.
native_lib() {
  case "$1" in
    linux-*) echo libraylib.so ;;
    win-*) echo raylib.dll ;;
    osx-*) echo libraylib.dylib ;;
    *) echo "build.sh: unknown runtime '$1' (try linux-x64, win-x64, osx-arm64)" >&2; return 1 ;;
  esac
}

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
[ -n "$version" ] || { echo "build.sh: no <Version> in Directory.Build.props" >&2; exit 1; }
mkdir -p dist

for rid in "${rids[@]}"; do
  lib=$(native_lib "$rid")
  name="brisko-$version-$rid"
  out="dist/$name"
  rm -rf "$out" "dist/$name.tar.gz" "dist/$name.zip"
  echo "== $name"
  # Only the runtime's own libraries are trimmed (the project roots the rest); the analysis of
  # the game's reflection is for full trimming, which the release does not do.
  dotnet publish src/Tolk.Brisko.Desktop -c Release -r "$rid" --self-contained \
    -p:PublishTrimmed=true -p:TrimMode=partial -p:EnableTrimAnalyzer=false \
    -p:SuppressTrimAnalysisWarnings=true -p:JsonSerializerIsReflectionEnabledByDefault=true \
    -p:DebugType=none \
    -o "$out" --nologo -v quiet
  test -f "$out/$lib" || { echo "build.sh: $out has no $lib" >&2; exit 1; }
  test -f "$out/content/levels/catalogue.json" || { echo "build.sh: $out has no content" >&2; exit 1; }
  cp "$here/README.txt" "$out/README.txt"
  cp "$here/icon.png" "$out/brisko.png"
  case "$rid" in
    linux-*)
      cp "$here/brisko.desktop" "$here/brisko.sh" "$here/install-desktop-entry.sh" "$out/"
      chmod +x "$out/brisko" "$out/brisko.sh" "$out/install-desktop-entry.sh"
      archive="dist/$name.tar.gz"
      tar -C dist -czf "$archive" "$name" ;;
    win-*)
      cp "$here/icon.ico" "$out/brisko.ico"
      archive="dist/$name.zip"
      (cd dist && zip -qr "$name.zip" "$name") ;;
    osx-*)
      chmod +x "$out/brisko"
      archive="dist/$name.tar.gz"
      tar -C dist -czf "$archive" "$name" ;;
  esac
  echo "$out: $(du -sm "$out" | cut -f1) MB unpacked, $(du -m "$archive" | cut -f1) MB as $(basename "$archive")"
done
