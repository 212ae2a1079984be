#!/usr/bin/env bash
# Makes the self-contained Linux x64 release: dist/vendril-VERSION-linux-x64/ (the game with its .NET runtime and
# raylib, precompiled to native code, a desktop entry, the icons and install.sh) and a .tar.gz of that folder.
# It needs the .NET 10 SDK; the machine that plays the release needs no .NET at all.
# Usage: ./release.sh [--out DIR]   (DIR defaults to dist/ in the project folder)
set -euo pipefail
root="$(cd "$(dirname "$0")" && pwd)"
out="$root/dist"
while [ $# -gt 0 ]; do
  case "$1" in
    --out) [ $# -ge 2 ] || { echo "release.sh: --out needs a folder." >&2; exit 2; }; out="$2"; shift 2 ;;
    -h|--help) sed -n '2,5s/^# \{0,1\}//p' "$0"; exit 0 ;;
    *) echo "release.sh: unknown option \"$1\"; the only option is --out DIR." >&2; exit 2 ;;
  esac
done
mkdir -p "$out"
out="$(cd "$out" && pwd)"

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/src/Vendril/Vendril.csproj")
[ -n "$version" ] || { echo "release.sh: no <Version> in src/Vendril/Vendril.csproj." >&2; exit 1; }
name="vendril-$version-linux-x64"
stage="$out/.$name.partial"
rm -rf "$stage"
# The release is built from scratch in a folder of its own, so the work tree's bin/ and obj/ stay as they are.
build=$(mktemp -d "${TMPDIR:-/tmp}/vendril-release.XXXXXX")
trap 'rm -rf "$stage" "$build"' EXIT

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Self-contained: the .NET runtime comes along. ReadyToRun: the game's code is precompiled, as in a Release build.
# Invariant globalization: numbers read and print the same in every language (a decimal point, never a comma), and
# the player's machine needs no ICU library.
if ! build_output=$(cd "$root" && dotnet publish src/Vendril -c Release -r linux-x64 --self-contained \
    -p:PublishReadyToRun=true -p:InvariantGlobalization=true --artifacts-path "$build" -o "$stage" -v quiet -nologo 2>&1); then
  printf '%s\n' "$build_output" >&2
  echo "release.sh: the build failed; see above." >&2
  exit 1
fi
for file in libraylib.so vendril icon/vendril-256.png icon/vendril-64.png; do
  [ -e "$stage/$file" ] || { echo "release.sh: the build left out $file." >&2; exit 1; }
done
install -m 644 "$root/packaging/vendril.desktop" "$stage/vendril.desktop"
install -m 755 "$root/packaging/install.sh" "$stage/install.sh"
install -m 644 "$root/packaging/README.txt" "$stage/README.txt"

rm -rf "${out:?}/$name" "$out/$name.tar.gz"
mv "$stage" "$out/$name"
(cd "$out" && tar --owner=0 --group=0 --numeric-owner --sort=name -czf "$name.tar.gz.partial" "$name" && mv "$name.tar.gz.partial" "$name.tar.gz")
echo "$out/$name"
echo "$out/$name.tar.gz"
