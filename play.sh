#!/usr/bin/env bash
# Builds and starts the game. Any option is passed on: ./play.sh --help lists them.
# The game runs in the caller's folder, so that file names on the command line (--screenshot, --data-dir) are the
# caller's; only the build runs in the project's folder.
set -euo pipefail
root="$(cd "$(dirname "$0")" && pwd)"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if ! build_output=$(cd "$root" && dotnet build src/Vendril -c Release -v quiet -nologo 2>&1); then
  printf '%s\n' "$build_output" >&2
  echo "play.sh: the build failed; see above." >&2
  exit 1
fi
exec dotnet "$root/src/Vendril/bin/Release/net10.0/vendril.dll" "$@"
