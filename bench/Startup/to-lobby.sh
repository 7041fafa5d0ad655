#!/usr/bin/env bash
# Runs a game command until its log says the lobby scene is loaded, then stops it, so that the whole
# process's time is start-up, the logo scene (at least 2.5 s, until the backend is ready) and the lobby's
# load. Usage: bench/Startup/to-lobby.sh COMMAND [ARG ...]
set -euo pipefail
dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT
mkfifo "$dir/log"
"$@" >"$dir/log" 2>&1 &
game=$!
if ! grep -q -m1 "Scene 'Lobby' loaded" <"$dir/log"; then
  wait "$game" || true
  echo "the game ended before the lobby" >&2
  exit 1
fi
kill -TERM "$game"
wait "$game" || true
