#!/usr/bin/env bash
# Builds and starts the game in a window, with the game servers running inside it.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
bash scripts/build-play.sh >/dev/null
exec dotnet artifacts/play/Quiz.App.dll "$@"
