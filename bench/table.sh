#!/usr/bin/env bash
# Every row of the performance table beside its anchor or floor, with the ratio and the goal, in one run:
# the desktop app as whole processes (bench/whole-process.sh), the server's uploads beside the raw storage
# floor on SQLite and on PostgreSQL with fsync on, the login's download beside a plain page loop, the
# analysis page beside a raw JSON parse and the report's PDF (BenchmarkDotNet, each with its Ratio column).
# Usage: bench/table.sh [rounds] [idle seconds] [playing seconds] [upload seconds]   (defaults 5, 60, 20, 20)
# LUNORA_BEFORE=<a published build of the app> adds that build's column to the desktop rows.
set -euo pipefail
cd "$(dirname "$0")/.."
. scripts/common.sh
. scripts/postgres.sh

rounds=${1:-5}
out=$(mktemp -d /tmp/lunora-table.XXXXXX)
LUNORA_POSTGRES_FSYNC=on start_test_postgres || echo "No PostgreSQL: its row is left out."
trap 'stop_test_postgres; rm -rf "$out"' EXIT

bench/whole-process.sh "$rounds" "${2:-60}" "${3:-20}" | tee "$out/desktop.txt"
dotnet run -c Release --project bench/Lunora.Api.Load -- --load-only --rounds "$rounds" --seconds "${4:-20}" | tee "$out/server.txt"
dotnet run -c Release --project bench/Lunora.Api.Load -- --download-only | tee "$out/download.txt"
dotnet run -c Release --project bench/Lunora.Bench -- --filter '*AnalysisBench*' '*ReportBench*' | tee "$out/app.txt"

echo
echo "Performance table (medians of $rounds interleaved rounds; this machine is shared, so wall times are noisy):"
grep -h '^|' "$out/desktop.txt"
echo
grep -h '^|' "$out/server.txt"
echo
echo "Login download, analysis and the report (BenchmarkDotNet; Ratio against the floor marked as baseline):"
grep -h '^ *|' "$out/download.txt" "$out/app.txt" | grep -v '^ *|-'
