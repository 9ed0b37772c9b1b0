#!/usr/bin/env bash
# Installs what the tests need, builds everything and runs every test suite.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
dotnet build Vela.sln -c Release -v quiet -nologo
status=0
for project in tests/*/*.csproj; do
  echo "== $(basename "$project" .csproj)"
  scripts/with-display.sh dotnet test "$project" -c Release --no-build -nologo \
    --blame-hang-timeout 10m --logger "console;verbosity=normal" || status=1
done
exit $status
