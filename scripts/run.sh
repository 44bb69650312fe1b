#!/usr/bin/env bash
# Starts DrawAlong in a window.
set -euo pipefail
cd "$(dirname "$0")/.."
exec dotnet run --project src/Desktop -c Release -- "$@"
