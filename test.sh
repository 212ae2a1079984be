#!/usr/bin/env bash
# Builds everything and runs every test project. Windowed tests need an X display (run under xvfb-run); without
# one they skip and say why. Pass --results DIR to keep the .trx files (one per test project).
#   --debug   a Debug build of the headless test projects instead, so that the debug checks (DebugCheck) run too
# The projects share nothing, so they run side by side; each one's output is kept apart and shown when it ends.
set -euo pipefail
cd "$(dirname "$0")"
results=""
config=Release
while [ $# -gt 0 ]; do
  case "$1" in
    --results) results="$2"; shift 2 ;;
    --debug) config=Debug; shift ;;
    *) echo "test.sh: unknown option \"$1\" (known: --results DIR, --debug)" >&2; exit 2 ;;
  esac
done
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
. scripts/build.sh
projects=(tests/*/*.csproj)
if [ "$config" = Debug ]; then
  # The windowed tests draw; their checks are the renderer's, the same in both builds.
  projects=(tests/Platform.Tests/Platform.Tests.csproj tests/Vendril.Tests/Vendril.Tests.csproj)
  for proj in "${projects[@]}"; do VENDRIL_CONFIGURATION=Debug vendril_build ./test.sh "$proj" || exit 1; done
else
  vendril_build ./test.sh Vendril.slnx || exit 1
fi
logs=$(mktemp -d)
pids=()
# Job control: a background job of a script ignores SIGINT otherwise, and so would every program a test starts (the
# signal tests among them). Each project then runs in a process group of its own, ended with the script.
set -m
# Ends what is left of each project's group: a polite TERM first, then, since a test host can hang in its own
# shutdown (waiting on the runner, or on a game a test started), KILL for whatever still runs a few seconds later.
stop_projects() {
  local p left _
  for p in "${pids[@]}"; do kill -TERM -- -"$p" 2>/dev/null || true; done
  for _ in $(seq 20); do
    left=0
    for p in "${pids[@]}"; do if kill -0 -- -"$p" 2>/dev/null; then left=1; fi; done
    if [ "$left" -eq 0 ]; then return 0; fi
    sleep 0.2
  done
  for p in "${pids[@]}"; do kill -KILL -- -"$p" 2>/dev/null || true; done
}
trap 'stop_projects; rm -rf "$logs"' EXIT
trap 'exit 130' INT
trap 'exit 143' TERM
for proj in "${projects[@]}"; do
  name=$(basename "$proj" .csproj)
  args=(test "$proj" -c "$config" --no-build -v quiet --nologo)
  if [ -n "$results" ]; then args+=(--logger "trx;LogFileName=$name.trx" --results-directory "$results"); fi
  dotnet "${args[@]}" >"$logs/$name.out" 2>&1 &
  pids+=($!)
done
status=0
i=0
for proj in "${projects[@]}"; do
  code=0
  wait "${pids[$i]}" || code=$?
  cat "$logs/$(basename "$proj" .csproj).out"
  if [ "$code" -ne 0 ]; then status=$code; fi
  i=$((i + 1))
done
exit $status
