#!/usr/bin/env bash
# Installs what the sample game needs (when run as root on Debian) and plays it in a window.
set -euo pipefail
cd "$(dirname "$0")"
./scripts/setup.sh
exec dotnet run --project src/Player -c Release -- "$@"
