#!/usr/bin/env bash
# Installs what the tests need (when run as root on Debian) and runs every test.
set -euo pipefail
cd "$(dirname "$0")"
./scripts/setup.sh
# Long runs (trait Category=Long, e.g. the 20-trial kill test of the downloads) stay out of the
# default run; ./test.sh --filter Category=Long runs them, any other --filter replaces the default.
filter=(--filter "Category!=Long")
for arg in "$@"; do
  if [ "$arg" = "--filter" ]; then filter=(); fi
done
# The window test needs a display; run everything under a virtual one.
exec xvfb-run -a -s "-screen 0 1280x800x24" dotnet test Kel.slnx -c Release "${filter[@]}" "$@"
