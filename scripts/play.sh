#!/usr/bin/env bash
# Builds and starts the game in a window, with the game servers running inside it.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
exec dotnet run -c Release --project src/App -- "$@"
