#!/usr/bin/env bash
# Runs benchmarks on demand (never part of the tests): every bench/* project, or the ones named,
# e.g. scripts/bench.sh Vela.Bench. Release builds, under a display (a private Xvfb when there is none).
# Each bench prints its own lines and adds its figures to a rows file; the end is one table of them all
# (Markdown), kept with the rows in $VELA_BENCH_OUT (a new temporary folder unless set).
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
names=("$@")
if [ ${#names[@]} -eq 0 ]; then
  for p in bench/*/*.csproj; do names+=("$(basename "$p" .csproj)"); done
fi
out="${VELA_BENCH_OUT:-$(mktemp -d "${TMPDIR:-/tmp}/vela-bench-XXXXXX")}"
mkdir -p "$out"
export VELA_BENCH_ROWS="$out/rows.jsonl"
: >"$VELA_BENCH_ROWS"
load_start="$(cut -d' ' -f1-3 /proc/loadavg)"
started="$(date -u '+%Y-%m-%d %H:%M UTC')"
status=0
for name in "${names[@]}"; do
  project="bench/$name/$name.csproj"
  [ -f "$project" ] || { echo "bench: no project $project" >&2; status=1; continue; }
  echo "== $name"
  dotnet build "$project" -c Release -v quiet -nologo || { status=1; continue; }
  if [ "$name" = Vela.Bench ] && [ -z "${VELA_BENCH_APP:-}" ]; then
    # Start-up and memory are measured on the app as the package ships it (the Native AOT executable);
    # VELA_BENCH_APP=.../publish/Vela.dll measures the ReadyToRun publish that run-app.sh runs instead.
    dotnet publish src/Vela.Desktop -c Release -r linux-x64 -p:VelaAot=true -v quiet -nologo \
      --artifacts-path artifacts/aot-build -o artifacts/aot
    export VELA_BENCH_APP="$PWD/artifacts/aot/Vela"
  fi
  scripts/with-display.sh dotnet "bench/$name/bin/Release/net10.0/$name.dll" || status=1
done

dotnet build tools/Vela.BenchTable -c Release -v quiet -nologo
{
  echo "Benchmarks of $started on $(nproc) cores; load average (1, 5, 15 min) $load_start at the start, $(cut -d' ' -f1-3 /proc/loadavg) at the end."
  echo
  dotnet tools/Vela.BenchTable/bin/Release/net10.0/Vela.BenchTable.dll "$VELA_BENCH_ROWS"
} >"$out/table.md"
echo
echo "== the table (also in $out/table.md)"
cat "$out/table.md"
exit $status
