#!/usr/bin/env bash
# Whole-process figures of Lunora beside its floors built with the same publish flags (bench/Lunora.Anchor):
# cold start to the first frame and to the home page drawn with ten years, resident memory, idle CPU on the
# home page (fresh and after visiting every page), CPU while Rocket QnA and a 640x360 video play.
# Usage: bench/whole-process.sh [rounds] [idle seconds] [playing seconds]   (defaults 5, 60 and 20; needs a
# display, else xvfb-run). LUNORA_BEFORE=<a published build of the app> measures that build in the same rounds,
# in a column of its own.
set -euo pipefail
cd "$(dirname "$0")/.."
. scripts/common.sh

flags=(-c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -v quiet -nologo)
dotnet publish src/Lunora.Desktop "${flags[@]}" -o artifacts/app
dotnet publish bench/Lunora.Anchor "${flags[@]}" -o artifacts/anchor
dotnet build bench/Lunora.Bench -c Release -v quiet -nologo

run=(dotnet run -c Release --no-build --project bench/Lunora.Bench -- whole-process
  "$PWD/artifacts/app/Lunora" "$PWD/artifacts/anchor/Lunora.Anchor" "$PWD/src/Lunora.Api/Admin/demo-videos/three-zones.mp4"
  "${1:-5}" "${2:-60}" "${3:-20}" ${LUNORA_BEFORE:+--before "$LUNORA_BEFORE"})
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}"
else
  "${run[@]}"
fi
