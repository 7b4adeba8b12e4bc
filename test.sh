#!/usr/bin/env bash
# Builds everything and runs every test, window tests under a virtual screen when there is no display.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Vire.slnx -c Release -warnaserror -nologo -v q
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Vire.slnx -c Release --no-build -nologo -v q
fi
exec dotnet test Vire.slnx -c Release --no-build -nologo -v q
