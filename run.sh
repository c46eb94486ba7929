#!/usr/bin/env bash
# Builds Lunora (ReadyToRun) and starts it in a window. Extra arguments go to the app.
set -euo pipefail
cd "$(dirname "$0")"
. scripts/common.sh

if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "Lunora is a desktop app and needs a graphical display, but neither DISPLAY nor WAYLAND_DISPLAY is set." >&2
  echo "Run it from a desktop session (or under a virtual display such as xvfb-run)." >&2
  exit 1
fi

ensure_packages fonts-noto-cjk || echo "Without fonts-noto-cjk, Chinese text may show in the wrong glyph forms."

out=artifacts/app
echo "Building Lunora…"
dotnet publish src/Lunora.Desktop -c Release -r linux-x64 --self-contained false \
  -p:PublishReadyToRun=true -o "$out" -v quiet -nologo

"$out/Lunora" "$@"
