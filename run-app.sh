#!/usr/bin/env bash
# Runs Vela (Develop set) against its embedded dev server. Installs what it needs first.
# Arguments go to the app, e.g. ./run-app.sh --locale ja_JP, or --screenshot shot.png (see --help).
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dll=src/Vela.Desktop/bin/Release/net10.0/Vela.dll

build() { dotnet build src/Vela.Desktop -c Release -v quiet -nologo; }

# Answers that need no window (--help, --wait-for list, --window list): no setup, no display, and a build only when a
# source is newer than the built app.
asks_only=""
prev=""
for a in "$@"; do
  case "$a" in --help | -h | --wait-for=list | --window=list) asks_only=1 ;; esac
  case "$prev" in --wait-for | --window) [ "$a" = "list" ] && asks_only=1 ;; esac
  prev="$a"
done
if [ -n "$asks_only" ]; then
  if [ ! -f "$dll" ] || [ -n "$(find src Directory.Build.props Directory.Packages.props -newer "$dll" \
      -not -path '*/bin/*' -not -path '*/obj/*' -type f -print -quit)" ]; then
    build >&2
  fi
  exec dotnet "$dll" "$@"
fi

scripts/setup.sh
# Published ahead of time (ReadyToRun): the window and its first scene come up without most of the JIT work.
dotnet publish src/Vela.Desktop -c Release -r linux-x64 -v quiet -nologo
if [ -z "${DISPLAY:-}" ] && [[ " $* " != *" --screenshot "* ]]; then
  echo "run-app: no display; the window opens on a private Xvfb where nobody sees it (try --screenshot FILE)" >&2
fi
exec scripts/with-display.sh dotnet src/Vela.Desktop/bin/Release/net10.0/linux-x64/publish/Vela.dll "$@"
