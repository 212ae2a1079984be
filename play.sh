#!/usr/bin/env bash
# Builds and starts the game. Any option is passed on: ./play.sh --help lists them.
# The game runs in the caller's folder, so that file names on the command line (--screenshot, --data-dir) are the
# caller's; only the build runs in the project's folder.
set -euo pipefail
root="$(cd "$(dirname "$0")" && pwd)"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
. "$root/scripts/build.sh"
(cd "$root" && vendril_build ./play.sh src/Vendril) || exit 1
exec dotnet "$root/src/Vendril/bin/Release/net10.0/vendril.dll" "$@"
