#!/usr/bin/env bash
# Whole-process wall time and peak memory of a content update served by nginx on 127.0.0.1:
# tools/UpdateRunner (built in Release, task runner, HttpClient type, CRC verified, 8 transfers in
# flight) against curl --parallel --parallel-max 8 fetching the same URL list, each run into an
# empty folder, the two run alternately (runner, curl, runner, curl, ...) so that a change in the
# machine's speed touches both. Two sets: 3,000 files of 4 KiB and 300 files of 16 KiB to 1 MiB
# (about 150 MiB); nine in ten files carry the 4-byte CRC header, as bundles do. Prints, per set and
# tool, the median wall time with its spread (min to max) and the peak memory (GNU time's %M), and
# the median of the per-pair ratios runner/curl with their spread. Process start is included: this
# is what a player waits for. The in-process figures are DownloadBenchmark's.
# Needs nginx, curl, GNU time and python3. Usage: bench/download-vs-curl.sh [pairs] [in-flight]
set -euo pipefail
cd "$(dirname "$0")/.."
pairs=${1:-7}
inflight=${2:-8}
for tool in nginx curl /usr/bin/time python3 dotnet; do
  command -v "$tool" >/dev/null || { echo "download-vs-curl: $tool is missing (apt-get install nginx-light curl time python3)" >&2; exit 1; }
done
work=$(mktemp -d -t kel-download-vs-curl.XXXXXX)
nginx_pid=""
trap '[ -n "$nginx_pid" ] && kill "$nginx_pid" 2>/dev/null; rm -rf "$work"' EXIT
echo "download-vs-curl: building tools/UpdateRunner (Release)" >&2
dotnet build tools/UpdateRunner -c Release -nologo -v q >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }
runner=$PWD/tools/UpdateRunner/bin/Release/net10.0/UpdateRunner

python3 - "$work" <<'PY'
import os, random, struct, sys, zlib
work = sys.argv[1]
rng = random.Random(150)
def crc(data):  # the content CRC: initial value 0, no final inversion
    return ~zlib.crc32(data, 0xFFFFFFFF) & 0xFFFFFFFF
sets = (("small", [4 << 10] * 3000, 30), ("large", [rng.randint(16 << 10, 1 << 20) for _ in range(300)], 12))
for name, sizes, dirs in sets:
    root = os.path.join(work, "www", name)
    lines, urls = ["1.0.0"], []
    for i, size in enumerate(sizes):
        body = bytearray(rng.randbytes(size))
        bundle = i % 10 != 0
        if bundle:
            body[0:7] = b"KELBNDL"
        served = struct.pack("<I", crc(bytes(body))) + bytes(body) if bundle else bytes(body)
        path = "game/res/d%d/f%d_%08x.%s" % (i % dirs, i, i, "ab" if bundle else "bin")
        os.makedirs(os.path.dirname(os.path.join(root, path)), exist_ok=True)
        with open(os.path.join(root, path), "wb") as f:
            f.write(served)
        lines.append("%s|x|%d" % (path, size))
        urls.append(path)
    with open(os.path.join(work, name + ".version.txt"), "w") as f:
        f.write("\n".join(lines) + "\n")
    with open(os.path.join(work, name + ".paths"), "w") as f:
        f.write("\n".join(urls) + "\n")
    print("download-vs-curl: %s set, %d files, %.1f MiB" % (name, len(sizes), sum(sizes) / 1048576), file=sys.stderr)
PY

# shellcheck source=bench/serve-folder.sh
source bench/serve-folder.sh
serve_folder "$work"

# One measured run into an empty folder; appends "seconds peak-KiB" to the tool's figures.
measure() {
  local out=$1; shift
  local dest=$work/dest
  rm -rf "$dest"; mkdir -p "$dest"
  if ! (cd "$dest" && /usr/bin/time -f "%e %M" -o "$work/time.txt" "$@" >/dev/null 2>"$work/err.txt"); then
    echo "download-vs-curl: the run failed: $*" >&2
    cat "$work/err.txt" >&2
    exit 1
  fi
  local missing
  missing=$(find "$dest" -type f -printf '%P\n' | sort | comm -23 "$work/$set.sorted" - | wc -l)
  if [ "$missing" -ne 0 ]; then
    echo "download-vs-curl: $missing listed file(s) missing from the destination after: $*" >&2
    exit 1
  fi
  cat "$work/time.txt" >>"$out"
}

# "median min max" of a column of numbers.
stats() {
  sort -g | awk '{ v[NR] = $1 } END { m = NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%.3f %.3f %.3f\n", m, v[1], v[NR] }'
}

echo "download-vs-curl: $pairs pairs a set, runner with $inflight transfers in flight, load: $(cut -d' ' -f1-3 /proc/loadavg)" >&2
printf '%-6s %-26s %22s %16s\n' set tool "wall s: median (min-max)" "peak RSS KiB"
for set in small large; do
  base=http://127.0.0.1:$port/$set/
  sort "$work/$set.paths" >"$work/$set.sorted"
  awk -v b="$base" '{ printf "url = \"%s%s\"\noutput = \"%s\"\n", b, $0, $0 }' "$work/$set.paths" >"$work/$set.curl"
  : >"$work/$set.runner.txt"; : >"$work/$set.curl.txt"
  # One unmeasured round each: the page cache and nginx warm for both.
  measure /dev/null "$runner" --url "$base" --list "$work/$set.version.txt" --save "$work/dest" --max "$inflight" --quiet
  measure /dev/null curl --parallel --parallel-max 8 --create-dirs -sS -f -K "$work/$set.curl"
  for _ in $(seq 1 "$pairs"); do
    measure "$work/$set.runner.txt" "$runner" --url "$base" --list "$work/$set.version.txt" --save "$work/dest" --max "$inflight" --quiet
    measure "$work/$set.curl.txt" curl --parallel --parallel-max 8 --create-dirs -sS -f -K "$work/$set.curl"
  done
  for tool in runner curl; do
    read -r med lo hi < <(cut -d' ' -f1 "$work/$set.$tool.txt" | stats)
    read -r peak _ < <(cut -d' ' -f2 "$work/$set.$tool.txt" | sort -n | tail -1)
    name=$([ "$tool" = runner ] && echo "UpdateRunner ($inflight in flight)" || echo "curl (8 in flight)")
    printf '%-6s %-26s %8s (%s-%s) %12s\n' "$set" "$name" "$med" "$lo" "$hi" "$peak"
  done
  read -r med lo hi < <(paste -d' ' <(cut -d' ' -f1 "$work/$set.runner.txt") <(cut -d' ' -f1 "$work/$set.curl.txt") | awk '{ print $1 / $2 }' | stats)
  printf '%-6s %-26s %8sx (%sx-%sx)\n' "$set" "ratio runner/curl, pairs" "$med" "$lo" "$hi"
done
