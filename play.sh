#!/usr/bin/env bash
# Builds and starts the game. Any option is passed on: ./play.sh --help lists them.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if ! build_output=$(dotnet build src/Vendril -c Release -v quiet -nologo 2>&1); then
  printf '%s\n' "$build_output" >&2
  echo "play.sh: the build failed; see above." >&2
  exit 1
fi
exec dotnet src/Vendril/bin/Release/net10.0/vendril.dll "$@"
