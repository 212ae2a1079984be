#!/usr/bin/env bash
# The game window's resident memory over a long autoplay: runs the game in its window with --autoplay for SECONDS
# (default 180) of game time, reads VmRSS from /proc every INTERVAL seconds (default 2) and prints the start, the
# peak, the figure at each level start (from the game's analytics outbox), the end, and the drift over the last two
# thirds of the run (least squares, MB a minute), and what the renderer and the managed heap held at the first and
# the last level change (from the game's log). Without a display it runs under xvfb-run. Not part of ./test.sh:
# the half-hour form (1800) is a check to run by hand before a release or after a change to the renderer.
#
# Usage: scripts/window-memory.sh [SECONDS] [INTERVAL] [--keep DIR] [--game DLL] [-- game options...]
#   --game DLL   run that build of the game (vendril.dll) instead of building this tree's, to compare two builds
#   --keep DIR   keep the samples (rss.csv: wall seconds, resident MB), the levels (levels.csv) and the game's
#                folders under DIR instead of a temporary folder removed at the end
# Goals it checks (exit code 1 when one is missed): peak under 350 MB, drift under 0.5 MB a minute.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
seconds=180 interval=2 keep="" game="" extra=()
positional=0
while [[ $# -gt 0 ]]; do
  case "$1" in
    --keep) [[ $# -ge 2 ]] || { echo "window-memory: --keep needs a folder" >&2; exit 2; }; keep="$2"; shift 2 ;;
    --game) [[ $# -ge 2 && -f "$2" ]] || { echo "window-memory: --game needs the game's vendril.dll" >&2; exit 2; }; game="$(cd "$(dirname "$2")" && pwd)/$(basename "$2")"; shift 2 ;;
    --) shift; extra=("$@"); break ;;
    -h|--help) sed -n '2,13p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *)
      if ! [[ "$1" =~ ^[0-9]+$ ]] || [[ "$1" -eq 0 ]]; then
        echo "window-memory: '$1' is not a whole number of seconds above 0 (see --help)" >&2; exit 2
      fi
      if [[ $positional -eq 0 ]]; then seconds="$1"; elif [[ $positional -eq 1 ]]; then interval="$1"
      else echo "window-memory: too many numbers (see --help)" >&2; exit 2; fi
      positional=$((positional + 1)); shift ;;
  esac
done

if [[ -z "$game" ]]; then
  # shellcheck source=build.sh
  source "$root/scripts/build.sh"
  vendril_build window-memory "$root/src/Vendril/Vendril.csproj" || exit 1
  game="$root/src/Vendril/bin/${VENDRIL_CONFIGURATION:-Release}/net10.0/vendril.dll"
fi

if [[ -n "$keep" ]]; then
  mkdir -p "$keep" || { echo "window-memory: cannot make the folder $keep" >&2; exit 2; }
  work="$(cd "$keep" && pwd)"
else
  work="$(mktemp -d)"
  trap 'rm -rf "$work"' EXIT
fi
rm -f "$work/rss.csv" "$work/levels.csv" "$work/pid"
rm -rf "$work/data"

launch=(sh -c 'echo $$ > "$0"; exec "$@"' "$work/pid" dotnet "$game" --autoplay --seconds "$seconds" --mute --data-dir "$work/data" "${extra[@]}")
if [[ -z "${DISPLAY:-}" ]]; then
  command -v xvfb-run >/dev/null || { echo "window-memory: no display and no xvfb-run to make one" >&2; exit 1; }
  launch=(xvfb-run -a -s "-screen 0 1280x1024x24" "${launch[@]}")
fi

"${launch[@]}" >"$work/game.out" 2>&1 &
runner=$!
for _ in $(seq 100); do [[ -s "$work/pid" ]] && break; sleep 0.1; done
pid="$(cat "$work/pid" 2>/dev/null || true)"
[[ -n "$pid" ]] || { echo "window-memory: the game did not start" >&2; cat "$work/game.out" >&2; exit 1; }
started=$(date +%s.%N)
echo "window-memory: $seconds s of window autoplay (pid $pid), a sample every $interval s; load: $(uptime | sed 's/.*load average: //')"
while kill -0 "$pid" 2>/dev/null; do
  rss=$(awk '/^VmRSS:/ { print $2 }' "/proc/$pid/status" 2>/dev/null || true)
  [[ -n "$rss" ]] && awk -v t="$(date +%s.%N)" -v s="$started" -v k="$rss" 'BEGIN { printf "%.1f,%.1f\n", t - s, k / 1024 }' >>"$work/rss.csv"
  sleep "$interval"
done
code=0
wait "$runner" || code=$?
if [[ $code -ne 0 ]]; then
  echo "window-memory: the game ended with exit code $code:" >&2
  tail -5 "$work/game.out" >&2
  exit 1
fi
[[ -s "$work/rss.csv" ]] || { echo "window-memory: no samples taken" >&2; exit 1; }

# Level starts, in wall seconds from the game's start, from the analytics outbox.
outbox="$work/data/state/analytics.jsonl"
if [[ -f "$outbox" ]]; then
  grep '"event":"game_started"' "$outbox" | sed -E 's/.*"time":"([^"]+)".*"level":"([^"]+)".*/\1 \2/' |
    while read -r time level; do
      awk -v t="$(date -d "$time" +%s.%N)" -v s="$started" -v l="$level" 'BEGIN { printf "%.1f,%s\n", t - s, l }'
    done >"$work/levels.csv"
fi
touch "$work/levels.csv"

# What the renderer and the collector held at the first and the last level change (the game logs it at each).
census=$(grep -o 'renderer holds .*' "$work/data/state/vendril.log" 2>/dev/null || true)
if [[ -n "$census" ]]; then
  echo "first level change: $(head -1 <<<"$census")"
  echo "last level change:  $(tail -1 <<<"$census")"
fi

awk -F, -v limit=350 -v maxdrift=0.5 '
  FNR == NR { lt[++nl] = $1; lv[nl] = $2; next }
  { t[++n] = $1; r[n] = $2; if ($2 > peak) { peak = $2; peakt = $1 } }
  function at(s,   k) { for (k = 1; k < n && t[k] < s; k++); return k }
  END {
    # The start is the first level at play: ten seconds after it began (the launch before it is the runtime alone).
    first = nl > 0 ? at(lt[1] + 10) : 1
    printf "launch  %7.1f MB\n", r[1]
    printf "start   %7.1f MB at %.0f s (the first level at play)\n", r[first], t[first]
    for (i = 1; i <= nl; i++)
      printf "level %3s at %5.0f s: %7.1f MB at its start, %7.1f MB ten seconds in\n", lv[i], lt[i], r[at(lt[i])], r[at(lt[i] + 10)]
    printf "peak    %7.1f MB at %.0f s\n", peak, peakt
    printf "end     %7.1f MB at %.0f s\n", r[n], t[n]
    # Drift over the last two thirds: the slope of a least-squares line through those samples.
    from = t[n] - (t[n] - t[1]) * 2 / 3
    for (i = 1; i <= n; i++) if (t[i] >= from) { m++; sx += t[i]; sy += r[i]; sxx += t[i] * t[i]; sxy += t[i] * r[i] }
    slope = (m > 1 && m * sxx - sx * sx > 0) ? (m * sxy - sx * sy) / (m * sxx - sx * sx) * 60 : 0
    printf "drift   %+7.2f MB a minute over the last two thirds (from %.0f s, %d samples)\n", slope, from, m
    ok = peak < limit && slope < maxdrift
    printf "%s: peak %s %d MB, drift %s %.1f MB a minute\n", ok ? "PASS" : "FAIL", peak < limit ? "under" : "over", limit, slope < maxdrift ? "under" : "over", maxdrift
    exit ok ? 0 : 1
  }' "$work/levels.csv" "$work/rss.csv"
