#!/usr/bin/env bash
# One-time machine set-up: Debian packages the client, its tests and the end-to-end checks use.
set -euo pipefail
need=()
command -v xvfb-run >/dev/null || need+=(xvfb xauth)
fc-list 2>/dev/null | grep -qi 'cjk\|wqy\|droid sans fallback' || need+=(fontconfig fonts-wqy-microhei)
# Emoji and symbols in rich text fall back to Symbola; the emoji tests read the Unicode emoji data files.
fc-list 2>/dev/null | grep -qi 'symbola' || need+=(fonts-symbola)
[ -f /usr/share/unicode/emoji/emoji-test.txt ] || need+=(unicode-data)
command -v nginx >/dev/null || need+=(nginx-light)
command -v curl >/dev/null || need+=(curl)
# The real-input window test sends X events with xdotool.
command -v xdotool >/dev/null || need+=(xdotool)
# The end-to-end update check (scripts/update-e2e.sh) compares files and picks a free port with Python.
command -v python3 >/dev/null || need+=(python3)
# raylib's GLFW window needs these X and GL libraries at run time.
ldconfig -p | grep -q libGL.so.1 || need+=(libgl1 libglx-mesa0 libgl1-mesa-dri)
ldconfig -p | grep -q libXrandr.so.2 || need+=(libxrandr2 libxinerama1 libxcursor1 libxi6)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
    echo "Installing: ${need[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  else
    echo "Please install these Debian packages first: ${need[*]}" >&2
    exit 1
  fi
fi
