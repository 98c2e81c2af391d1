#!/usr/bin/env bash
# Start-up of the Player against a trivial .NET console program: process start to exit of
# `Player --headless --frames 1` and of bench/TrivialConsole, run alternately RUNS times (default 20),
# for the Release build that ./play.sh runs and for the published build (README, "precompiled code").
# Prints the median and the spread (interquartile range, min to max) of both and of the paired
# differences, in milliseconds.
#
#   bench/startup.sh [release|publish|both]   (default both; RUNS=40 bench/startup.sh for more pairs)
set -euo pipefail
cd "$(dirname "$0")/.."
which=${1:-both}
runs=${RUNS:-20}
work=$(mktemp -d /tmp/kel-startup.XXXXXX)
trap 'rm -rf "$work"' EXIT

# stats NAME FILE: one line of median, interquartile range and min to max of the numbers in FILE.
stats() {
  sort -n "$2" | awk -v name="$1" '{ v[NR] = $1 }
    END {
      printf "  %-22s median %7.1f ms   interquartile %7.1f to %7.1f   min %7.1f   max %7.1f   (n=%d)\n",
        name, pick(0.5), pick(0.25), pick(0.75), v[1], v[NR], NR
    }
    function pick(p,   i, f) { i = 1 + p * (NR - 1); f = int(i); return v[f] + (i - f) * (v[f + 1 < NR ? f + 1 : NR] - v[f]) }'
}

now_ms() { local t; t=$(date +%s%N); echo "$t"; }

# measure LABEL PLAYER TRIVIAL: RUNS alternating pairs, then the three summaries.
measure() {
  local label=$1 player=$2 trivial=$3 i s m e
  : >"$work/p" ; : >"$work/t" ; : >"$work/d"
  # One unmeasured start of each, so both begin with their files in the page cache.
  "$player" --headless --frames 1 --save-dir "$work/save" >/dev/null 2>&1
  "$trivial" >/dev/null
  for ((i = 0; i < runs; i++)); do
    s=$(now_ms)
    "$player" --headless --frames 1 --save-dir "$work/save" >/dev/null 2>&1 \
      || { echo "The Player exited with an error; run it by hand: $player --headless --frames 1" >&2; exit 1; }
    m=$(now_ms)
    "$trivial" >/dev/null
    e=$(now_ms)
    awk -v a="$s" -v b="$m" -v c="$e" 'BEGIN {
      p = (b - a) / 1e6; t = (c - b) / 1e6
      printf "%.3f\n", p >> "'"$work/p"'"; printf "%.3f\n", t >> "'"$work/t"'"; printf "%.3f\n", p - t >> "'"$work/d"'" }'
  done
  echo "$label ($runs pairs, load $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores)"
  stats "Player --frames 1" "$work/p"
  stats "trivial console" "$work/t"
  stats "difference" "$work/d"
}

if [ "$which" = release ] || [ "$which" = both ]; then
  dotnet build src/Player -c Release -v q -nologo >/dev/null
  dotnet build bench/TrivialConsole -c Release -v q -nologo >/dev/null
  measure "Release build (./play.sh)" src/Player/bin/Release/net10.0/Player \
    bench/TrivialConsole/bin/Release/net10.0/TrivialConsole
fi
if [ "$which" = publish ] || [ "$which" = both ]; then
  dotnet publish src/Player -c Release -r linux-x64 --self-contained false -v q -nologo -o "$work/player" >/dev/null
  dotnet publish bench/TrivialConsole -c Release -r linux-x64 --self-contained false -v q -nologo -o "$work/trivial" >/dev/null
  measure "Published build" "$work/player/Player" "$work/trivial/TrivialConsole"
fi
