#!/usr/bin/env bash
# Runs benchmarks on demand (never part of the tests): every bench/* project, or the ones named,
# e.g. scripts/bench.sh Vela.Bench. Release builds, under a display (a private Xvfb when there is none).
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
names=("$@")
if [ ${#names[@]} -eq 0 ]; then
  for p in bench/*/*.csproj; do names+=("$(basename "$p" .csproj)"); done
fi
status=0
for name in "${names[@]}"; do
  project="bench/$name/$name.csproj"
  [ -f "$project" ] || { echo "bench: no project $project" >&2; status=1; continue; }
  echo "== $name"
  dotnet build "$project" -c Release -v quiet -nologo
  if [ "$name" = Vela.Bench ] && [ -z "${VELA_BENCH_APP:-}" ]; then
    # Start-up and memory are measured on the app as run-app.sh runs it (the ReadyToRun publish).
    dotnet publish src/Vela.Desktop -c Release -r linux-x64 -v quiet -nologo
    export VELA_BENCH_APP="$PWD/src/Vela.Desktop/bin/Release/net10.0/linux-x64/publish/Vela.dll"
  fi
  scripts/with-display.sh dotnet "bench/$name/bin/Release/net10.0/$name.dll" || status=1
done
exit $status
