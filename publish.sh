#!/usr/bin/env bash
# Makes the player's builds (Linux and Windows) under out/publish/: see ./publish.sh --help.
exec "$(dirname "$0")/build/publish.sh" "$@"
