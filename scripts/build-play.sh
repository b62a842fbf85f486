#!/usr/bin/env bash
# Builds the game as scripts/play.sh runs it, compiled ahead of time into artifacts/play: the game and the .NET
# runtime it ships with in one ReadyToRun image (self-contained, composite), so that neither the start nor the
# first login waits for the JIT (the generic code the runtime's libraries instantiate for the game included).
# Where the runtime pack cannot be had, the game alone is compiled ahead against the installed runtime.
set -euo pipefail
cd "$(dirname "$0")/.."
case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; *) rid=linux-x64 ;; esac
rm -rf artifacts/play
# Its own intermediate folder: the two kinds of build must not reuse each other's compiled images.
if ! dotnet publish src/App/App.csproj -c Release -r "$rid" --self-contained true \
  -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:IntermediateOutputPath=obj/play-composite/ \
  -o artifacts/play -nologo -v q "$@"; then
  echo "build-play: the self-contained build failed; building against the installed runtime instead" >&2
  rm -rf artifacts/play
  dotnet publish src/App/App.csproj -c Release -r "$rid" --self-contained false \
    -p:PublishReadyToRun=true -o artifacts/play -nologo -v q "$@"
fi
