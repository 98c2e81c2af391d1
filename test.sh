#!/usr/bin/env bash
# Installs what the tests need (when run as root on Debian) and runs every test.
set -euo pipefail
cd "$(dirname "$0")"
./scripts/setup.sh
# The window test needs a display; run everything under a virtual one.
exec xvfb-run -a -s "-screen 0 1280x800x24" dotnet test Kel.slnx -c Release "$@"
