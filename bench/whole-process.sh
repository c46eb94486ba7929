#!/usr/bin/env bash
# Whole-process figures of Lunora beside an empty Avalonia window built with the same publish flags:
# cold start to the first frame, resident memory with ten years stored, idle CPU on the home page.
# Usage: bench/whole-process.sh [rounds] [idle seconds]   (defaults 5 and 60; needs a display, else xvfb-run)
set -euo pipefail
cd "$(dirname "$0")/.."
. scripts/common.sh

flags=(-c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -v quiet -nologo)
dotnet publish src/Lunora.Desktop "${flags[@]}" -o artifacts/app
dotnet publish bench/Lunora.Anchor "${flags[@]}" -o artifacts/anchor
dotnet build bench/Lunora.Bench -c Release -v quiet -nologo

run=(dotnet run -c Release --no-build --project bench/Lunora.Bench -- whole-process
  "$PWD/artifacts/app/Lunora" "$PWD/artifacts/anchor/Lunora.Anchor" "${1:-5}" "${2:-60}")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}"
else
  "${run[@]}"
fi
