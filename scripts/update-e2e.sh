#!/usr/bin/env bash
# End-to-end content update, headless: builds a second release of the sample (version bump, a changed
# sprite and a changed script), serves it with nginx on 127.0.0.1, and lets the Player update itself
# from it and restart into it. Fails (exit 1) with the reason when any step does not hold.
# Usage: scripts/update-e2e.sh [--keep]   (--keep leaves the temporary folder for inspection)
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$(pwd)
keep=${1:-}
work=$(mktemp -d -t kel-update-e2e.XXXXXX)
nginx_pid=""
cleanup() {
  if [ -n "$nginx_pid" ] && kill -0 "$nginx_pid" 2>/dev/null; then kill "$nginx_pid"; fi
  if [ "$keep" = "--keep" ]; then echo "update-e2e: files kept in $work"; else rm -rf "$work"; fi
}
trap cleanup EXIT
fail() { echo "update-e2e: FAILED: $*" >&2; exit 1; }
for tool in nginx curl python3 flock; do
  command -v "$tool" >/dev/null || fail "$tool is not installed (scripts/setup.sh installs what is missing)"
done

echo "update-e2e: building the Player and the content build"
dotnet build src/Player -c Release -nologo -v q >"$work/build.log" 2>&1 || { tail -30 "$work/build.log"; fail "the build failed"; }
bin=$repo/src/Player/bin/Release/net10.0
[ -f "$bin/Data/windows/version.txt" ] || fail "the Player's packaged data is missing ($bin/Data)"
old_version=$(head -n1 "$bin/Data/windows/version.txt" | tr -d '\r')

# The second release: the sample with a bumped version, another picture for the star sprite and a
# changed main script.
new_version=$(echo "$old_version" | awk -F. -v OFS=. '{ $NF = $NF + 1; print }')
cp -r samples/Game "$work/game2"
cp "$work/game2/Assets/Game/Res/Sprites/coin.png" "$work/game2/Assets/Game/Res/Sprites/star.png"
marker="[Main] second release running"
main_lua="$work/game2/Assets/Game/Lua/Main.lua"
printf '\nCS.Engine.Debug.Log("%s")\n' "$marker" >>"$main_lua"
dotnet "$repo/tools/ContentBuild/bin/Release/net10.0/ContentBuild.dll" "$work/game2" --packaged "$work/packaged2" --release "$work/release2" \
  --version "$new_version" >"$work/contentbuild.log" 2>&1 || { cat "$work/contentbuild.log"; fail "the content build of the second release failed"; }
release=$work/release2/windows
[ "$(head -n1 "$release/version.txt")" = "$new_version" ] || fail "the second release does not carry version $new_version"
# The release is signed with the sample's own key (game2 is a copy, signing.key included); the key
# itself never reaches an output.
[ -s "$release/release.json" ] && [ -s "$release/release.sig" ] || fail "the second release carries no release.json and release.sig"
! grep -rqF "PRIVATE KEY" "$work/release2" "$work/packaged2" "$work/contentbuild.log" || fail "the signing key reached a build output or the log"

# nginx on a free loopback port, everything it writes inside the temporary folder.
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
mkdir -p "$work/nginx/logs" "$work/nginx/tmp"
cat >"$work/nginx/nginx.conf" <<CONF
worker_processes 1;
pid $work/nginx/nginx.pid;
error_log $work/nginx/logs/error.log warn;
daemon off;
events { worker_connections 64; }
http {
  access_log $work/nginx/logs/access.log;
  client_body_temp_path $work/nginx/tmp/body;
  proxy_temp_path $work/nginx/tmp/proxy;
  fastcgi_temp_path $work/nginx/tmp/fastcgi;
  uwsgi_temp_path $work/nginx/tmp/uwsgi;
  scgi_temp_path $work/nginx/tmp/scgi;
  default_type application/octet-stream;
  types { text/plain txt; }
  server {
    listen 127.0.0.1:$port;
    root $work/release2;
  }
}
CONF
# nginx's workers may run as an unprivileged user when started as root: let them read the release.
chmod -R a+rX "$work"
nginx -p "$work/nginx" -c "$work/nginx/nginx.conf" -e "$work/nginx/logs/error.log" &
nginx_pid=$!
url="http://127.0.0.1:$port/windows/"
for _ in $(seq 1 50); do
  curl -fsS -o /dev/null "${url}version.txt" 2>/dev/null && break
  kill -0 "$nginx_pid" 2>/dev/null || { cat "$work/nginx/logs/error.log"; fail "nginx did not start"; }
  sleep 0.1
done
curl -fsS -o /dev/null "${url}version.txt" || fail "nginx does not serve ${url}version.txt"

echo "update-e2e: the Player updates $old_version -> $new_version from $url"
save=$work/save
run_player() {
  timeout 120 dotnet "$bin/Player.dll" --headless --frames "$1" --save-dir "$save" --content-url "$url" >"$2" 2>&1 \
    || { tail -40 "$2"; fail "the Player did not exit cleanly (log: $2)"; }
}
# A release with one changed file missing on the server: the update fails, nothing of it is in force,
# and the game plays on the installed content.
missing=$(grep -m1 '^game/scripts/game_' "$release/version.txt" | cut -d'|' -f1)
[ -n "$missing" ] || fail "the second release has no game script bundle"
mv "$release/$missing" "$release/$missing.hidden"
# Frames run unthrottled (about 10,000 a second here) while retries wait real time: a generous budget.
run_player 100000 "$work/player0.log"
mv "$release/$missing.hidden" "$release/$missing"
grep -q "\[Updater\] 1 file(s) could not be downloaded; playing on the installed content $old_version" "$work/player0.log" \
  || { tail -40 "$work/player0.log"; fail "a failed update was not reported"; }
[ ! -e "$save/version.txt" ] || fail "a failed update wrote the saved version list"
grep -q "\[Main\] Init" "$work/player0.log" || fail "after a failed update the game did not start on the installed content"
! grep -qF "$marker" "$work/player0.log" || fail "after a failed update the second release's script ran"

# A release whose signature is cut short: the files download, the host refuses the release, nothing
# of it is in force and the game plays on.
cp "$release/release.sig" "$work/release.sig.good"
head -c 20 "$work/release.sig.good" >"$release/release.sig"
run_player 60000 "$work/player-sig.log"
cp "$work/release.sig.good" "$release/release.sig"
grep -q "\[Updater\] the release $new_version from $url is refused: the signature release.sig is .* truncated" "$work/player-sig.log" \
  || { tail -40 "$work/player-sig.log"; fail "a release with a truncated signature was not refused"; }
[ ! -e "$save/version.txt" ] || fail "a refused release wrote the saved version list"
grep -q "\[Main\] Init" "$work/player-sig.log" || fail "after a refused release the game did not start on the installed content"
! grep -qF "$marker" "$work/player-sig.log" || fail "the refused release's script ran"

run_player 60000 "$work/player1.log"
log=$work/player1.log
grep -q "\[Updater\] updating $old_version to $new_version" "$log" || { tail -40 "$log"; fail "the updater did not start an update"; }
grep -q "\[Updater\] content $new_version is installed; restarting" "$log" || { tail -40 "$log"; fail "the update did not complete"; }
grep -qF "$marker" "$log" || { tail -40 "$log"; fail "after the restart the second release's main script did not run"; }
cmp -s "$save/version.txt" "$release/version.txt" || fail "the saved version list is not the second release's"
cmp -s "$save/release.json" "$release/release.json" || fail "the verified release manifest was not saved beside the list"

# Every changed file is in the save directory, equal to the release file without its CRC header.
python3 - "$bin/Data/windows/version.txt" "$release" "$save" <<'PY' || fail "the save directory does not match the release"
import os, sys
old_list, release, save = sys.argv[1:]
def entries(path):
    lines = open(path, encoding="utf-8").read().split("\n")[1:]
    return [l.split("|")[0] for l in lines if l.strip()]
old = set(entries(old_list))
changed = [p for p in entries(os.path.join(release, "version.txt")) if p not in old]
if not changed:
    sys.exit("the second release changes no file")
for p in changed:
    served = open(os.path.join(release, p), "rb").read()
    # Content files carry a 4-byte CRC header before the bundle signature; it is never saved.
    body = served[4:] if len(served) > 10 and served[4:11] == b"KELBNDL" else served
    saved_path = os.path.join(save, p)
    if not os.path.exists(saved_path):
        sys.exit("missing in the save directory: " + p)
    if open(saved_path, "rb").read() != body:
        sys.exit("differs from the release: " + p)
leftovers = [f for r, _, fs in os.walk(save) for f in fs if f.endswith((".tmp", ".crc", ".new"))]
if leftovers:
    sys.exit("side files left behind: " + ", ".join(leftovers))
print("update-e2e: %d changed file(s) in place" % len(changed))
PY

# A second start finds the content up to date and plays on it without downloading.
requests_before=$(wc -l <"$work/nginx/logs/access.log")
# Frames run unthrottled while the release list comes over real HTTP: a budget a busy machine fits into.
run_player 30000 "$work/player2.log"
grep -q "\[Updater\] content $new_version is up to date" "$work/player2.log" || { tail -40 "$work/player2.log"; fail "the second start did not find the content up to date"; }
grep -qF "$marker" "$work/player2.log" || fail "the second start did not run the second release"
requests_after=$(wc -l <"$work/nginx/logs/access.log")
[ $((requests_after - requests_before)) -eq 1 ] || fail "the second start made $((requests_after - requests_before)) requests; only the release list was expected"

# While another client holds the save directory's update lock, the Player says so and plays on.
flock "$save/update.lock" timeout 120 dotnet "$bin/Player.dll" --headless --frames 3000 --save-dir "$save" --content-url "$url" >"$work/player3.log" 2>&1 \
  || { tail -40 "$work/player3.log"; fail "the Player did not exit cleanly beside a running update"; }
grep -q "\[Updater\] another client is updating" "$work/player3.log" || { tail -40 "$work/player3.log"; fail "the Player did not notice the other client's update"; }
grep -q "\[Main\] Init" "$work/player3.log" || fail "the Player did not play on beside the other client's update"
echo "update-e2e: passed"
