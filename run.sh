#!/usr/bin/env bash
# Builds Lunora (ReadyToRun, its own and Avalonia's assemblies in one composite image, so that far fewer
# methods are compiled at start) and starts it in a window, with the local demo API server on 127.0.0.1:5080.
# Extra arguments go to the app.
set -uo pipefail
cd "$(dirname "$0")"
. scripts/common.sh
. scripts/demo-server.sh

if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "Lunora is a desktop app and needs a graphical display, but neither DISPLAY nor WAYLAND_DISPLAY is set." >&2
  echo "Run it from a desktop session (or under a virtual display such as xvfb-run)." >&2
  exit 1
fi

ensure_packages libgtk-3-0 || echo "Without libgtk-3-0, the inhaler guide cannot use a webcam (desk mode still works)."
ensure_packages fonts-noto-cjk || echo "Without fonts-noto-cjk, Chinese text may show in the wrong glyph forms."
ensure_packages libvlc-dev vlc-plugin-base || echo "Without LibVLC (libvlc-dev vlc-plugin-base), education videos cannot play and the games play no sound."
ensure_packages espeak-ng || echo "Without espeak-ng, the pages cannot be read aloud (the speaker button stays hidden)."
ensure_packages ffmpeg || echo "Without ffmpeg (and its ffprobe), the server cannot check video files and refuses them; the demo videos are not published."

out=artifacts/app
echo "Building Lunora..."
dotnet publish src/Lunora.Desktop -c Release -r linux-x64 --self-contained false \
  -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o "$out" -v quiet -nologo || { echo "Lunora did not build." >&2; exit 1; }

# A demo server already running (another window of the app) is shared; otherwise start one for this run.
ensure_signing_key
if _demo_server_answers; then
  echo "Using the API server already running at $LUNORA_API_URL/api (clinic portal at $LUNORA_API_URL/clinic/)."
else
  start_demo_server || { echo "Lunora starts without its server; log in will not work." >&2; }
  trap stop_demo_server EXIT
fi
export Lunora__ApiBaseUrl="${Lunora__ApiBaseUrl:-$LUNORA_API_URL/api}"
export Lunora__ArMarkerPdfUrl="${Lunora__ArMarkerPdfUrl:-$LUNORA_API_URL/ar/marker.pdf}"

"$out/Lunora" "$@"
