#!/usr/bin/env bash
# Runs Vela (Develop set) against its embedded dev server. Installs what it needs first.
# Arguments go to the app, e.g. ./run-app.sh --locale ja_JP, or --screenshot shot.png (see --help).
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Published ahead of time (ReadyToRun): the window and its first scene come up without most of the JIT work.
dotnet publish src/Vela.Desktop -c Release -r linux-x64 -v quiet -nologo
if [ -z "${DISPLAY:-}" ] && [[ " $* " != *" --screenshot "* ]]; then
  echo "run-app: no display; the window opens on a private Xvfb where nobody sees it (try --screenshot FILE)" >&2
fi
exec scripts/with-display.sh dotnet src/Vela.Desktop/bin/Release/net10.0/linux-x64/publish/Vela.dll "$@"
