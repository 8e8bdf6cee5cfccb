#!/usr/bin/env bash
# Runs every test project; window tests run under a virtual X display.
set -euo pipefail
cd "$(dirname "$0")"
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Game.sln -c Release "$@"
fi
exec dotnet test Game.sln -c Release "$@"
