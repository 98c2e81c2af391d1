#!/usr/bin/env bash
# Peak memory of a 300-file download served by nginx on loopback: the download manager (through
# tools/UpdateRunner, HttpClient task type, CRC verified) against curl --parallel --parallel-max 8 and
# aria2c -j 8, for 300 files of 16 KiB to 1 MiB (about 150 MiB) and for 300 files of 16 KiB. Peak
# memory that does not grow with file size shows as the same figure for both sets. Wall times here
# include process start; the BenchmarkDotNet DownloadBenchmark gives the in-process ratios.
# Needs nginx, curl, aria2c, GNU time and python3. Usage: bench/download-memory.sh [runs]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-3}
for tool in nginx curl aria2c /usr/bin/time python3; do
  command -v "$tool" >/dev/null || { echo "download-memory: $tool is missing (apt-get install nginx-light curl aria2 time python3)" >&2; exit 1; }
done
work=$(mktemp -d -t kel-download-memory.XXXXXX)
nginx_pid=""
trap '[ -n "$nginx_pid" ] && kill "$nginx_pid" 2>/dev/null; rm -rf "$work"' EXIT
dotnet build tools/UpdateRunner -c Release -nologo -v q >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
runner=$PWD/tools/UpdateRunner/bin/Release/net10.0/UpdateRunner.dll

python3 - "$work" <<'PY'
import os, random, struct, sys, zlib
work = sys.argv[1]
rng = random.Random(150)
def crc(data):  # the content CRC: initial value 0, no final inversion
    return ~zlib.crc32(data, 0xFFFFFFFF) & 0xFFFFFFFF
for name, sizes in (("large", [rng.randint(16 << 10, 1 << 20) for _ in range(300)]), ("small", [16 << 10] * 300)):
    root = os.path.join(work, "www", name)
    lines, urls = ["1.0.0"], []
    for i, size in enumerate(sizes):
        body = bytearray(os.urandom(size))
        bundle = i % 10 != 0
        if bundle:
            body[0:7] = b"KELBNDL"
        served = struct.pack("<I", crc(bytes(body))) + bytes(body) if bundle else bytes(body)
        path = "game/res/d%d/f%d_%08x.%s" % (i % 12, i, i, "ab" if bundle else "bin")
        os.makedirs(os.path.dirname(os.path.join(root, path)), exist_ok=True)
        open(os.path.join(root, path), "wb").write(served)
        lines.append("%s|x|%d" % (path, size))
        urls.append(path)
    open(os.path.join(work, name + ".version.txt"), "w").write("\n".join(lines) + "\n")
    open(os.path.join(work, name + ".paths"), "w").write("\n".join(urls) + "\n")
    print("download-memory: %s set, %.1f MiB" % (name, sum(sizes) / 1048576))
PY

# shellcheck source=bench/serve-folder.sh
source bench/serve-folder.sh
serve_folder "$work"

# One measured run: "seconds peak-KiB".
measure() {
  local dest=$work/dest
  rm -rf "$dest"; mkdir -p "$dest"
  (cd "$dest" && /usr/bin/time -f "%e %M" -o "$work/time.txt" "$@" >/dev/null 2>"$work/err.txt") || { cat "$work/err.txt" >&2; exit 1; }
  cat "$work/time.txt"
}

printf '%-6s %-30s %10s %12s\n' set tool "wall (s)" "peak RSS"
for set in large small; do
  base=http://127.0.0.1:$port/$set/
  awk -v b="$base" '{ printf "url = \"%s%s\"\noutput = \"%s\"\n", b, $0, $0 }' "$work/$set.paths" >"$work/$set.curl"
  awk -v b="$base" '{ printf "%s%s\n  out=%s\n", b, $0, $0 }' "$work/$set.paths" >"$work/$set.aria2"
  for tool in curl aria2c runner3 runner8; do
    best=""; peak=0
    for _ in $(seq 1 "$runs"); do
      case $tool in
        curl) r=$(measure curl --parallel --parallel-max 8 --create-dirs -sS -f -K "$work/$set.curl") ;;
        aria2c) r=$(measure aria2c -j 8 -q --allow-overwrite=true --auto-file-renaming=false -i "$work/$set.aria2" -d "$work/dest") ;;
        runner3) r=$(measure dotnet "$runner" --url "$base" --list "$work/$set.version.txt" --save "$work/dest" --max 3 --quiet) ;;
        runner8) r=$(measure dotnet "$runner" --url "$base" --list "$work/$set.version.txt" --save "$work/dest" --max 8 --quiet) ;;
      esac
      wall=${r% *}; kib=${r#* }
      if [ -z "$best" ] || awk -v a="$wall" -v b="$best" 'BEGIN { exit !(a < b) }'; then best=$wall; fi
      [ "$kib" -gt "$peak" ] && peak=$kib
    done
    case $tool in runner3) name="DownloadManager (3 in flight)" ;; runner8) name="DownloadManager (8 in flight)" ;; *) name=$tool ;; esac
    printf '%-6s %-30s %10s %9d KiB\n' "$set" "$name" "$best" "$peak"
  done
done
