#!/usr/bin/env bash
# Soak run, headless: the Player plays the sample for a while, restarting every 30 s, while a loopback
# server offers a new content release every 5 minutes (the updater installs it at the next boot and
# restarts into it). Before each restart the Player prints a "[Soak]" line (KEL_SOAK_RESTART_SECONDS
# asks for it): managed heap, process RSS, Lua heap, the Lua bridge's host objects and callbacks,
# open bundles, pooled objects and open file handles. From the second restart on each must stay flat;
# otherwise the run fails naming the figure.
# Usage: scripts/soak.sh [--minutes N] [--restart-every S] [--update-every S] [--keep]
#   The full soak (30 minutes, documented in README.md) runs outside CI; CI runs --minutes 2.
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$(pwd)
minutes=30 restart_every=30 update_every=300 keep=""
while [ $# -gt 0 ]; do
  case "$1" in
    --minutes) minutes=$2; shift 2 ;;
    --restart-every) restart_every=$2; shift 2 ;;
    --update-every) update_every=$2; shift 2 ;;
    --keep) keep=1; shift ;;
    *) echo "soak: unknown option $1 (see the usage at the top of scripts/soak.sh)" >&2; exit 2 ;;
  esac
done
# The short run cannot wait 5 minutes for an update: it gets one a minute, so it still crosses one.
if [ "$minutes" -lt 5 ] && [ "$update_every" -ge $((minutes * 60)) ]; then update_every=60; fi
seconds=$((minutes * 60))
work=$(mktemp -d -t kel-soak.XXXXXX)
server_pid=""
cleanup() {
  if [ -n "$server_pid" ] && kill -0 "$server_pid" 2>/dev/null; then kill "$server_pid"; fi
  if [ -n "$keep" ]; then echo "soak: files kept in $work"; else rm -rf "$work"; fi
}
trap cleanup EXIT
fail() { echo "soak: FAILED: $*" >&2; exit 1; }
command -v python3 >/dev/null || fail "python3 is not installed (scripts/setup.sh installs what is missing)"

echo "soak: building the Player and the content build"
dotnet build src/Player -c Release -nologo -v q >"$work/build.log" 2>&1 || { tail -30 "$work/build.log"; fail "the build failed"; }
dotnet build tools/ContentBuild -c Release -nologo -v q >>"$work/build.log" 2>&1 || { tail -30 "$work/build.log"; fail "the content build tool did not build"; }
bin=$repo/src/Player/bin/Release/net10.0
base_version=$(head -n1 "$bin/Data/windows/version.txt" | tr -d '\r')

# One release per update, each with a higher version and a changed main script. The first is on offer
# after half a restart interval, so the update road's one-time warm-up (its code compiled, the HTTP
# client's buffers) is behind the second restart, the baseline; the last must come before the last
# restart to be installed within the run.
first_update=$((restart_every / 2))
updates=$(( (seconds - restart_every - first_update - 1) / update_every + 1 ))
[ "$updates" -ge 1 ] || fail "--minutes $minutes leaves no time for an update; give more minutes"
for i in $(seq 1 "$updates"); do
  version=$(echo "$base_version" | awk -F. -v OFS=. -v i="$i" '{ $NF = $NF + i; print }')
  cp -r samples/Game "$work/game$i"
  printf '\nCS.Engine.Debug.Log("[Main] soak release %s")\n' "$version" >>"$work/game$i/Assets/Game/Lua/Main.lua"
  dotnet "$repo/tools/ContentBuild/bin/Release/net10.0/ContentBuild.dll" "$work/game$i" --packaged "$work/packaged$i" \
    --release "$work/release$i" --version "$version" >"$work/contentbuild$i.log" 2>&1 \
    || { cat "$work/contentbuild$i.log"; fail "the content build of release $version failed"; }
  rm -rf "$work/game$i" "$work/packaged$i"
done
echo "soak: $updates release(s) built after $base_version"

# A static server on a free loopback port; "current" points at the release on offer. At first it
# offers the packaged content itself, so the updater finds nothing new.
mkdir -p "$work/served" "$work/release0/windows"
cp "$bin/Data/windows/version.txt" "$work/release0/windows/version.txt"
ln -sfn "$work/release0" "$work/served/current"
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
python3 -m http.server "$port" --bind 127.0.0.1 --directory "$work/served" >"$work/server.log" 2>&1 &
server_pid=$!
url="http://127.0.0.1:$port/current/windows/"
for _ in $(seq 1 50); do
  python3 -c "import urllib.request; urllib.request.urlopen('${url}version.txt')" 2>/dev/null && break
  kill -0 "$server_pid" 2>/dev/null || { cat "$work/server.log"; fail "the loopback server did not start"; }
  sleep 0.1
done

echo "soak: $minutes minute(s), a restart every $restart_every s, a new release every $update_every s from $url"
log=$work/player.log
# Tiered compilation off: with it the runtime recompiles hot code for minutes (unthrottled frames make
# everything hot), and RSS climbs by some 10 % in the first minutes without a byte leaking; the soak
# looks for what the game keeps, so every method is compiled once, at its first call.
DOTNET_TieredCompilation=0 KEL_SOAK_RESTART_SECONDS=$restart_every KEL_SOAK_SECONDS=$seconds \
  timeout $((seconds + 120)) dotnet "$bin/Player.dll" --headless --save-dir "$work/save" --content-url "$url" >"$log" 2>&1 &
player_pid=$!
for i in $(seq 1 "$updates"); do
  if [ "$i" -eq 1 ]; then pause=$first_update; else pause=$update_every; fi
  sleep "$pause" &
  wait $! || true
  kill -0 "$player_pid" 2>/dev/null || break
  ln -sfn "$work/release$i" "$work/served/current"
  echo "soak: release $i on offer"
done
wait "$player_pid" || { tail -40 "$log"; fail "the Player did not exit cleanly (exit $?; log $log)"; }

python3 - "$log" "$updates" <<'PY' || { [ -n "$keep" ] || tail -20 "$log"; fail "a figure was not flat (above)"; }
import re, sys
log, updates = sys.argv[1], int(sys.argv[2])
text = open(log, encoding="utf-8", errors="replace").read()
rows = [dict(kv.split("=", 1) for kv in line.split()[1:]) for line in re.findall(r"^\[Soak\] .*$", text, re.M)]
problems = []
if "freeLua refused" in text:
    problems.append("the Lua side refused to close: " + re.search(r".*freeLua refused.*", text).group(0))
for bad in ("Exception", "Error:"):
    for line in text.splitlines():
        if bad in line and "[Soak]" not in line:
            problems.append("the log has an error: " + line.strip())
            break
if len(rows) < 3:
    problems.append("only %d restart(s) measured; at least 3 are needed" % len(rows))
installed = len(re.findall(r"\[Updater\] content \S+ is installed; restarting", text))
print("soak: %d update(s) installed, %d restart(s) measured" % (installed, len(rows)))
if installed < updates:
    problems.append("%d update(s) offered, %d installed" % (updates, installed))
# Memory may wobble with the collectors and the allocator: 5 %. Counts must not move, except the
# file handles: the HTTP client keeps an idle connection to the server for up to 30 s (one socket),
# and the runtime opens a few handles on first use of a feature, hence a slack of 3. The Lua side's
# host objects at the moment of a restart differ by 2 between runs at the same point (40 or 42, then
# flat: the game's timed work is caught at different steps), hence a slack of 2; a leak passes it
# within a few restarts, and the 30-minute run restarts 60 times.
limits = {"managed_kb": ("pct", 5), "rss_kb": ("pct", 5), "lua_kb": ("pct", 5),
          "lua_objects": ("abs", 2), "lua_callbacks": ("abs", 0), "bundles": ("abs", 0),
          "pooled": ("abs", 0), "fds": ("abs", 3)}
print("soak: restart  " + "  ".join(limits))
for r in rows:
    print("soak: %7s  " % r["restart"] + "  ".join("%*s" % (len(k), r[k]) for k in limits))
if len(rows) >= 2:
    base = rows[1]
    for key, (kind, limit) in limits.items():
        b = float(base[key])
        for r in rows[2:]:
            v = float(r[key])
            off = abs(v - b) / b * 100 if kind == "pct" and b else abs(v - b)
            if off > limit:
                problems.append("%s at restart %s is %s against %s at restart 2 (limit %s%s)" % (key, r["restart"], r[key], base[key], limit, " %" if kind == "pct" else ""))
                break
for p in problems:
    print("soak: " + p, file=sys.stderr)
sys.exit(1 if problems else 0)
PY
echo "soak: passed"
