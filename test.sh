#!/usr/bin/env bash
# Builds everything and runs every test, window tests under a virtual screen when there is no display.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Vire.slnx -c Release -warnaserror -nologo -v q
# A test that hangs fails the run after 10 minutes, naming itself, with a small dump of the
# test process in TestResults/, instead of holding CI until its own limit.
run=(dotnet test Vire.slnx -c Release --no-build -nologo -v q --logger "console;verbosity=minimal" --blame-hang-timeout 10m --blame-hang-dump-type mini)
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  # -noreset: by default the server resets whenever its last client leaves, and drops the
  # connections being set up at that moment; the test processes come and go all the time.
  exec xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "${run[@]}"
fi
exec "${run[@]}"
