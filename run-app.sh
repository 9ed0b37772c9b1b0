#!/usr/bin/env bash
# Runs Vela against the embedded dev server (Develop set). Arguments go to the app, e.g. --locale ja_JP.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
dotnet build src/Vela.Desktop -c Release -v quiet -nologo
exec scripts/with-display.sh dotnet src/Vela.Desktop/bin/Release/net10.0/Vela.dll "$@"
