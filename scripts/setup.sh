#!/usr/bin/env bash
# Installs the system packages the game and its tests need, when they are missing.
set -euo pipefail

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v fc-list >/dev/null 2>&1 || need+=(fontconfig)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool) # window tests drive the mouse and keys
# The game draws Chinese with Noto Sans CJK (regular and bold): any other CJK font does not stand in for it.
if ! fc-list "Noto Sans CJK SC" 2>/dev/null | grep -q . &&
  ! dpkg-query -W -f='${Status}' fonts-noto-cjk 2>/dev/null | grep -q "ok installed"; then
  need+=(fonts-noto-cjk)
fi
ls /usr/lib/*/dri/swrast_dri.so >/dev/null 2>&1 || need+=(libgl1-mesa-dri libgl1)
command -v protoc >/dev/null 2>&1 || need+=(protobuf-compiler)
command -v openssl >/dev/null 2>&1 || need+=(openssl)
command -v python3 >/dev/null 2>&1 || need+=(python3)
# Tests run the game where file modes hold even for root (setpriv) and the server on a small full disk (unshare).
{ command -v setpriv && command -v unshare; } >/dev/null 2>&1 || need+=(util-linux)

if [ ${#need[@]} -gt 0 ]; then
  echo "Installing: ${need[*]}"
  sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  export DEBIAN_FRONTEND=noninteractive
  $sudo apt-get update -qq
  $sudo apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET SDK 10 is required (dotnet on PATH)." >&2
  exit 1
fi
