#!/usr/bin/env bash
# The sample's window frame against raylib alone drawing the same frame.
# Builds the Player and bench/BareFrame (Release), has the Player describe its game screen's frame
# (--frame-dump), then runs RUNS pairs, alternating which side goes first: the Player on the game
# screen (--fixed-step, 540x960, unpaced, --frame-stats over the last TIMED of FRAMES frames) and
# BareFrame drawing the described frame for as many frames. Prints each run's median frame time,
# then per side the median of the runs' medians with their spread, and the ratio Player/BareFrame.
# Usage: bench/window-frame.sh [RUNS]   (environment: FRAMES=900 TIMED=600 SIZE=540x960; PLAYER=path
# of another built Player executable to measure instead of this tree's, e.g. an earlier commit's build)
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ]; then
    exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi
RUNS=${1:-5}
FRAMES=${FRAMES:-900}
TIMED=${TIMED:-600}
SIZE=${SIZE:-540x960}
dotnet build src/Player -c Release -v q -nologo >/dev/null
dotnet build bench/BareFrame -c Release -v q -nologo >/dev/null
PLAYER=${PLAYER:-src/Player/bin/Release/net10.0/Player}
BARE=bench/BareFrame/bin/Release/net10.0/BareFrame
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT

player() {
    rm -rf "$WORK/save"
    "$PLAYER" --fixed-step --size "$SIZE" --frames "$FRAMES" --save-dir "$WORK/save" "$@"
}
median_of() { grep -o 'median [0-9.]*' | awk '{print $2}'; }

player --frame-dump "$WORK/frame" >/dev/null
echo "BareFrame draws: $("$BARE" "$WORK/frame" --frames 2 --frame-stats 1 | head -1 | sed 's/^BareFrame: //')"
: >"$WORK/player.txt"
: >"$WORK/bare.txt"
for run in $(seq 1 "$RUNS"); do
    if [ $((run % 2)) -eq 1 ]; then order="player bare"; else order="bare player"; fi
    for side in $order; do
        if [ "$side" = player ]; then
            m=$(player --frame-stats "$TIMED" | median_of)
        else
            m=$("$BARE" "$WORK/frame" --frames "$FRAMES" --frame-stats "$TIMED" | median_of)
        fi
        if [ -z "$m" ]; then
            echo "run $run: the $side side printed no frame-stats line" >&2
            exit 1
        fi
        echo "$m" >>"$WORK/$side.txt"
        echo "run $run $side: median frame $m ms"
    done
done
paste "$WORK/player.txt" "$WORK/bare.txt" | awk -v runs="$RUNS" '
    function median(a, n,   i, j, t) {
        for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t }
        return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2
    }
    { p[NR] = $1; b[NR] = $2; r[NR] = $1 / $2 }
    END {
        mp = median(p, NR); mb = median(b, NR); mr = median(r, NR)
        printf "Player    median %.3f ms (runs %.3f to %.3f)\n", mp, p[1], p[NR]
        printf "BareFrame median %.3f ms (runs %.3f to %.3f)\n", mb, b[1], b[NR]
        printf "ratio of the medians %.3fx; per-run ratio median %.3fx (%.3f to %.3f) over %d runs\n", mp / mb, mr, r[1], r[NR], NR
    }'
