#!/usr/bin/env bash
# Installs what the tests need, builds and runs every test project, each under a display
# (a private Xvfb when there is none) and a hang timeout. Ends with one summary line over all projects.
# Arguments go to every `dotnet test`, e.g. ./run-tests.sh --filter "FullyQualifiedName~Desktop".
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
hang_timeout="${VELA_TEST_HANG_TIMEOUT:-5m}"       # one test longer than this: dump and abort that project
project_timeout="${VELA_PROJECT_TIMEOUT:-1200}"    # seconds for a whole project, whatever happens

results="$(mktemp -d "${TMPDIR:-/tmp}/vela-tests.XXXXXX")"
# The real-window walks picture each step here; CI keeps the folder as the run's artefacts.
export VELA_TEST_ARTIFACTS="${VELA_TEST_ARTIFACTS:-$PWD/TestResults/e2e}"
mkdir -p "$VELA_TEST_ARTIFACTS"
trap 'rm -rf "$results"' EXIT
passed=0 failed=0 skipped=0 broken=()

for project in tests/*/*.csproj; do
  name="$(basename "$project" .csproj)"
  echo "== $name"
  # Each test project builds with what it references, so one broken project elsewhere blocks no other.
  if ! dotnet build "$project" -c Release -v quiet -nologo; then
    echo "$name: build failed"
    broken+=("$name")
    continue
  fi
  status=0
  timeout --kill-after=30 "$project_timeout" scripts/with-display.sh \
    dotnet test "$project" -c Release --no-build -nologo \
      --blame-hang-timeout "$hang_timeout" \
      --logger "console;verbosity=normal" --logger "trx;LogFileName=$name.trx" \
      --results-directory "$results/$name" "$@" || status=$?

  trx="$(find "$results/$name" -name '*.trx' -print -quit 2>/dev/null || true)"
  if [ -n "$trx" ]; then
    counters="$(grep -m1 -o '<Counters [^>]*>' "$trx" || true)"
    num() { sed -n "s/.* $1=\"\([0-9]*\)\".*/\1/p" <<<"$counters"; }
    p="$(num passed)"; f="$(num failed)"; t="$(num total)"; e="$(num executed)"
    passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0})); skipped=$((skipped + ${t:-0} - ${e:-0}))
  fi
  if [ "$status" -ne 0 ] || [ -z "$trx" ]; then broken+=("$name"); fi
done

echo
summary="$passed passed, $failed failed, $skipped skipped"
if [ ${#broken[@]} -gt 0 ]; then
  echo "failing projects: ${broken[*]}"
  echo "Tests: $summary"
  exit 1
fi
echo "Tests: $summary"
