#!/usr/bin/env bash
# Builds the game as scripts/play.sh runs it: compiled ahead of time (ReadyToRun) into artifacts/play,
# so that the start does not wait for the JIT.
set -euo pipefail
cd "$(dirname "$0")/.."
case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; *) rid=linux-x64 ;; esac
dotnet publish src/App/App.csproj -c Release -r "$rid" --self-contained false \
  -p:PublishReadyToRun=true -o artifacts/play -nologo -v q "$@"
