#!/usr/bin/env bash
# Builds and starts the game. Any option is passed on: ./play.sh --help lists them.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Vendril -c Release -v quiet -nologo >/dev/null
exec dotnet src/Vendril/bin/Release/net10.0/vendril.dll "$@"
