#!/usr/bin/env bash
# Builds and starts the game in a window, with the game servers running inside it.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
bash scripts/build-play.sh >/dev/null
# The build's own folder, not the link: a later build switches the link and leaves this game's files alone.
build=$(readlink -f artifacts/play)
# Held open by the game, so that a later build sees this folder in use.
exec 8<"$build/Quiz.App.dll"
exec dotnet "$build/Quiz.App.dll" "$@"
