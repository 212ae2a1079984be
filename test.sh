#!/usr/bin/env bash
# Builds everything and runs every test project. Windowed tests need an X display (run under xvfb-run); without
# one they skip and say why. Pass --results DIR to keep the .trx files.
set -euo pipefail
cd "$(dirname "$0")"
results=""
if [ "${1:-}" = "--results" ]; then results="$2"; fi
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
. scripts/build.sh
vendril_build ./test.sh Vendril.slnx || exit 1
status=0
for proj in tests/*/*.csproj; do
  name=$(basename "$proj" .csproj)
  args=(test "$proj" -c Release --no-build -v quiet --nologo)
  if [ -n "$results" ]; then args+=(--logger "trx;LogFileName=$name.trx" --results-directory "$results"); fi
  dotnet "${args[@]}" || status=$?
done
exit $status
