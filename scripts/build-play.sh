#!/usr/bin/env bash
# Builds the game as scripts/play.sh runs it, compiled ahead of time into artifacts/play: the game and the .NET
# runtime it ships with in one ReadyToRun image (self-contained, composite), so that neither the start nor the
# first login waits for the JIT (the generic code the runtime's libraries instantiate for the game included).
# Where the runtime pack cannot be had, the game alone is compiled ahead against the installed runtime.
#
# A game may be running from the current build (a second window beside the first): a build never touches it.
# artifacts/play is a link to a folder under artifacts/play-builds, named by what it was built from; an
# unchanged tree reuses it, a changed one is built into a fresh folder and the link switched over at once.
set -euo pipefail
cd "$(dirname "$0")/.."
case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; *) rid=linux-x64 ;; esac
mkdir -p artifacts/play-builds

# One build at a time: the publish steps share the projects' intermediate folders.
exec 9>artifacts/play-builds/.lock
flock 9

# What the build is made from: the sources, the build settings, this script, the machine and the arguments.
stamp=$({
  find src Directory.Build.props Directory.Packages.props scripts/build-play.sh \
    \( -name bin -o -name obj \) -prune -o -type f -print0 | LC_ALL=C sort -z | xargs -0 sha256sum
  echo "$rid $(dotnet --version) $*"
} | sha256sum | cut -c1-16)
build=artifacts/play-builds/$stamp

previous=$(readlink artifacts/play 2>/dev/null || true)
switch() {
  ln -sfn "play-builds/$stamp" artifacts/play.next
  # A folder left by an older version of this script is moved aside, not removed: a game may run from it.
  if [ -d artifacts/play ] && [ ! -L artifacts/play ]; then mv artifacts/play "artifacts/play-builds/old-$$"; fi
  mv -T artifacts/play.next artifacts/play
}

# Earlier builds no running game uses are removed; the one just replaced stays, since a play.sh may be about
# to start from it.
in_use() {
  grep -qsF "$1/" /proc/[0-9]*/maps 2>/dev/null && return 0
  for fd in /proc/[0-9]*/fd/*; do
    case "$(readlink "$fd" 2>/dev/null)" in "$1"/*) return 0 ;; esac
  done
  return 1
}
tidy() {
  for old in artifacts/play-builds/*; do
    [ "$old" = "$build" ] || [ "$old" = "artifacts/$previous" ] && continue
    in_use "$(readlink -f "$old")" || rm -rf "$old"
  done
}

if [ -f "$build/Quiz.App.dll" ]; then
  switch
  tidy
  exit 0
fi

fresh=$build.partial-$$
rm -rf "$fresh"
trap 'rm -rf "$fresh"' EXIT
# Its own intermediate folder: the two kinds of build must not reuse each other's compiled images.
if ! dotnet publish src/App/App.csproj -c Release -r "$rid" --self-contained true \
  -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:IntermediateOutputPath=obj/play-composite/ \
  -o "$fresh" -nologo -v q "$@"; then
  echo "build-play: the self-contained build failed; building against the installed runtime instead" >&2
  rm -rf "$fresh"
  dotnet publish src/App/App.csproj -c Release -r "$rid" --self-contained false \
    -p:PublishReadyToRun=true -o "$fresh" -nologo -v q "$@"
fi
mv -T "$fresh" "$build"
switch
tidy
