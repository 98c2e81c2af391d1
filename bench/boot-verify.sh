#!/usr/bin/env bash
# What the boot's check of saved code costs at start-up: the built Player (headless) boots the
# sample with its whole release installed in the save directory, from process start to the game's
# "[Main] Init", once with the packaged release key (the saved script bundles, launcher, updater and
# hotfix are hashed and the manifest's signature checked) and once from a copy of the packaged data
# without the key (nothing is checked). The two sides alternate, RUNS times each (default 15), and
# the script prints each side's median and spread and the median of the paired differences. On a
# busy machine the whole boot varies by tens of milliseconds, more than the check costs, so the
# script also sums the check's own time inside each boot (the "Bootstrap" debug category, which
# times Bootstrap.SetAsideDamagedSavedList's release check).
# Build first: dotnet build -c Release Kel.slnx
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${RUNS:-15}
player=src/Player/bin/Release/net10.0
release=src/Player/obj/Release/net10.0/content-release/windows
if [ ! -f "$player/Player.dll" ] || [ ! -f "$release/release.sig" ]; then
  echo "boot-verify: build the solution in Release first (dotnet build -c Release Kel.slnx)" >&2
  exit 2
fi
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The installed release: the packaged files (saved files carry no CRC header) and the signed manifest.
mkdir -p "$work/save"
cp -r "$player/Data/windows/." "$work/save/"
rm "$work/save/buildInfo.json"
cp "$release/release.json" "$release/release.sig" "$work/save/"
# The same packaged data without the release key: the boot verifies nothing.
cp -r "$player/Data" "$work/nokey"
grep -v '"releaseKey"' "$player/Data/windows/buildInfo.json" | sed -z 's/,\n}/\n}/' > "$work/nokey/windows/buildInfo.json"

# Microseconds from process start to "[Main] Init" (bash's own clock, no process forked to read it);
# fails when the saved content did not boot as installed.
boot() {
  local data=$1 side=$2 out="$work/out.txt" start now="" line
  : > "$out"
  start=${EPOCHREALTIME/[.,]/}
  while IFS= read -r line; do
    printf '%s\n' "$line" >> "$out"
    if [ -z "$now" ] && [[ $line == *"[Main] Init"* ]]; then now=${EPOCHREALTIME/[.,]/}; fi
  done < <(dotnet "$player/Player.dll" --headless --frames 30 --save-dir "$work/save" --data-dir "$data" --log-filter '^Bootstrap$' 2>&1)
  if [ -z "$now" ] || grep -q 'not a verified release\|is damaged\|marked bad' "$out"; then
    echo "boot-verify: the saved content did not boot as installed:" >&2
    cat "$out" >&2
    exit 1
  fi
  # The check's own time in this boot, in microseconds.
  sed -n 's/^\[Bootstrap\] saved release check: \([0-9.]*\) ms$/\1/p' "$out" | awk '{ t += $1 } END { printf "%d\n", t * 1000 }' >> "$work/check-$side"
  echo $((now - start))
}

# Microsecond values, one a line -> median, interquartile range and min-max in milliseconds.
stats() {
  sort -n | awk '{ v[NR] = $1 } END { n = NR
    printf "median %.1f ms, interquartile %.1f to %.1f ms, min-max %.1f to %.1f ms", v[int((n + 1) / 2)] / 1000, v[int((n + 3) / 4)] / 1000, v[int((3 * n + 1) / 4)] / 1000, v[1] / 1000, v[n] / 1000 }'
}

boot "$player/Data" warm > /dev/null   # warm the file cache and the runtime's own caches
boot "$work/nokey" warm > /dev/null
: > "$work/with"; : > "$work/without"; : > "$work/diff"; : > "$work/check-with"; : > "$work/check-without"
for i in $(seq "$runs"); do
  if [ $((i % 2)) -eq 0 ]; then a=$(boot "$player/Data" with); b=$(boot "$work/nokey" without); else b=$(boot "$work/nokey" without); a=$(boot "$player/Data" with); fi
  echo "$a" >> "$work/with"; echo "$b" >> "$work/without"; echo $((a - b)) >> "$work/diff"
done
echo "boot to [Main] Init over $runs runs each, alternating:"
echo "  with the check of saved code:    $(stats < "$work/with")"
echo "  without it (no release key):     $(stats < "$work/without")"
echo "  paired difference (with-without): $(stats < "$work/diff")"
echo "the release check inside each boot (cold, as a start pays it):"
echo "  with the release key:            $(stats < "$work/check-with")"
echo "  without it:                      $(stats < "$work/check-without")"
