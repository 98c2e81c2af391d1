#!/usr/bin/env bash
# The README's development loop, headless, as a new user follows it: build a release with the content
# build, serve it and a Lua folder with the DevServer, let the Player update from the printed
# --content-url, load its scripts from the printed --dev-scripts (an edited script shows on the next
# start with no content build), post a Lua error to its /log with --log-upload, and stop the DevServer
# with SIGTERM. Fails (exit 1) with the reason.
# Usage: scripts/dev-loop-e2e.sh [--keep]   (--keep leaves the temporary folder for inspection)
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$(pwd)
keep=${1:-}
work=$(mktemp -d -t kel-dev-loop.XXXXXX)
server_pid=""
cleanup() {
  if [ -n "$server_pid" ] && kill -0 "$server_pid" 2>/dev/null; then
    # "dotnet run" and the server it started.
    kill -9 $(pgrep -P "$server_pid") "$server_pid" 2>/dev/null || true
  fi
  if [ "$keep" = "--keep" ]; then echo "dev-loop-e2e: files kept in $work"; else rm -rf "$work"; fi
}
trap cleanup EXIT
fail() { echo "dev-loop-e2e: FAILED: $*" >&2; exit 1; }

echo "dev-loop-e2e: building the Player, the content build and the DevServer"
for p in src/Player tools/DevServer; do
  dotnet build "$p" -c Release -nologo -v q >>"$work/build.log" 2>&1 || { tail -30 "$work/build.log"; fail "the build of $p failed"; }
done
bin=$repo/src/Player/bin/Release/net10.0
old_version=$(head -n1 "$bin/Data/windows/version.txt" | tr -d '\r')
new_version=$(echo "$old_version" | awk -F. -v OFS=. '{ $NF = $NF + 1; print }')

# The README's first command, on a copy of the sample (this script edits its Lua) and with a newer
# version, so that the Player has an update to fetch.
cp -r samples/Game "$work/Game"
main_lua=$work/Game/Assets/Game/Lua/Main.lua
sed -i 's/CS.Engine.Debug.Log("\[Main\] Init")/CS.Engine.Debug.Log("[Main] Init") CS.Engine.Debug.Log("[Live] text one")/' "$main_lua"
grep -q '\[Live\] text one' "$main_lua" || fail "Main.lua no longer logs \"[Main] Init\" where this script expects it"
dotnet "$repo/tools/ContentBuild/bin/Release/net10.0/ContentBuild.dll" "$work/Game" --packaged "$work/out/Data" --release "$work/out/release" \
  --version "$new_version" >"$work/contentbuild.log" 2>&1 || { cat "$work/contentbuild.log"; fail "the content build failed"; }

# The README's second command as written, through "dotnet run" with folders relative to the shell's
# (port 0: a free one; the printed URLs carry it). "dotnet run" hands SIGTERM on to the server.
(cd "$work" && exec dotnet run --no-build -c Release --project "$repo/tools/DevServer" -- --port 0 --content out/release \
  --scripts Game/Assets/Game/Lua) >"$work/devserver.log" 2>&1 &
server_pid=$!
for _ in $(seq 1 300); do
  grep -q "Press Ctrl+C" "$work/devserver.log" && break
  kill -0 "$server_pid" 2>/dev/null || { cat "$work/devserver.log"; fail "the DevServer did not start"; }
  sleep 0.1
done
content_url=$(grep -o -- '--content-url [^ ]*' "$work/devserver.log" | head -n1 | cut -d' ' -f2)
dev_scripts=$(grep -o -- '--dev-scripts [^ ]*' "$work/devserver.log" | head -n1 | cut -d' ' -f2)
[[ "$content_url" =~ ^http://127\.0\.0\.1:[0-9]+/content/windows/$ ]] || { cat "$work/devserver.log"; fail "the DevServer printed no --content-url for the windows folder"; }
[ -n "$dev_scripts" ] || { cat "$work/devserver.log"; fail "the DevServer printed no --dev-scripts URL"; }

run_player() { # log, then Player options
  local log=$1; shift
  timeout 120 dotnet "$bin/Player.dll" --headless "$@" >"$log" 2>&1 || { tail -40 "$log"; fail "the Player did not exit cleanly (log: $log)"; }
}

echo "dev-loop-e2e: the Player updates $old_version -> $new_version from $content_url"
run_player "$work/update.log" --frames 60000 --save-dir "$work/save-update" --content-url "$content_url"
grep -q "\[Updater\] content $new_version is installed; restarting" "$work/update.log" || { tail -40 "$work/update.log"; fail "the update from the DevServer did not complete"; }
cmp -s "$work/save-update/version.txt" "$work/out/release/windows/version.txt" || fail "the saved version list is not the DevServer's release"

echo "dev-loop-e2e: scripts from $dev_scripts; an edit shows on the next start, with no content build"
run_player "$work/live1.log" --frames 200 --save-dir "$work/save-live" --dev-scripts "$dev_scripts"
grep -q "\[Live\] text one" "$work/live1.log" || { tail -40 "$work/live1.log"; fail "the Player did not run the served Main.lua"; }
sed -i 's/\[Live\] text one/[Live] text two/' "$main_lua"
run_player "$work/live2.log" --frames 200 --save-dir "$work/save-live" --dev-scripts "$dev_scripts"
grep -q "\[Live\] text two" "$work/live2.log" || { tail -40 "$work/live2.log"; fail "the edited Main.lua did not show"; }

log_url=${dev_scripts%/scripts/}/log
echo "dev-loop-e2e: a Lua error is posted to $log_url with its Lua file and line"
printf '\nlocal initBefore = Init\nfunction Init() initBefore() local bag = nil; return bag.size end\n' >>"$main_lua"
line=$(wc -l <"$main_lua")
# The error is in Init, so this boot fails on purpose (exit 1).
timeout 120 dotnet "$bin/Player.dll" --headless --frames 200 --save-dir "$work/save-live" --dev-scripts "$dev_scripts" \
  --log-upload "$log_url" >"$work/upload.log" 2>&1 && code=0 || code=$?
[ "$code" = 1 ] || { tail -40 "$work/upload.log"; fail "a Lua error in Init should end the Player with 1, not $code"; }
curl -fsS -o "$work/posts.json" "$log_url" || fail "the DevServer does not list $log_url"
python3 - "$work/posts.json" "$line" <<'PY' || fail "the DevServer received no upload naming Main.lua line $line"
import json, sys
posts, line = json.load(open(sys.argv[1], encoding="utf-8")), sys.argv[2]
records = [json.loads(p) if isinstance(p, str) else p for p in posts]
where = '[string "Main.lua"]:%s:' % line
hits = [r for r in records if "local 'bag'" in r.get("logError", "") and where in r.get("stackTrace", "")]
if not hits:
    sys.exit("uploads: " + json.dumps(records)[:2000])
PY

echo "dev-loop-e2e: SIGTERM stops the DevServer"
kill -TERM "$server_pid"
for _ in $(seq 1 100); do kill -0 "$server_pid" 2>/dev/null || break; sleep 0.1; done
kill -0 "$server_pid" 2>/dev/null && fail "the DevServer still runs 10 s after SIGTERM"
wait "$server_pid" && code=0 || code=$?
server_pid=""
[ "$code" = 0 ] || fail "the DevServer exited with $code after SIGTERM"
grep -q "The development server stopped." "$work/devserver.log" || fail "the DevServer did not go through its shutdown"
echo "dev-loop-e2e: passed"
