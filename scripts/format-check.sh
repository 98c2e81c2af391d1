#!/usr/bin/env bash
# Fails when any file of the solution differs from what `dotnet format` would make of it (whitespace,
# using order, the style rules in .editorconfig). Fix with: dotnet format Kel.slnx
set -euo pipefail
cd "$(dirname "$0")/.."
if ! dotnet format Kel.slnx --verify-no-changes -v q; then
  echo "format-check: the files above are not formatted; run 'dotnet format Kel.slnx' and commit the result." >&2
  exit 1
fi
echo "format-check: every file is formatted"
