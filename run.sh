#!/usr/bin/env bash
# Builds Lunora (ReadyToRun, its own and Avalonia's assemblies in one composite image, so that far fewer
# methods are compiled at start) and starts it in a window, with the local demo API server on 127.0.0.1:5080
# (the setting DemoServerPort), or on a free port when a server there is not ours.
# --recorded-feeds (first) serves the recorded weather and AQHI feeds on 127.0.0.1:8766 instead of the internet's.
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

recorded_feeds=""
if [ "${1:-}" = "--recorded-feeds" ]; then recorded_feeds=1; shift; fi

ensure_packages libgtk-3-0 || echo "Without libgtk-3-0, the inhaler guide cannot use a webcam (desk mode still works)."
ensure_packages fonts-noto-cjk || echo "Without fonts-noto-cjk, Chinese text may show in the wrong glyph forms."
ensure_packages libvlc-dev vlc-plugin-base || echo "Without LibVLC (libvlc-dev vlc-plugin-base), education videos cannot play and the games play no sound."
ensure_packages espeak-ng || echo "Without espeak-ng, the pages cannot be read aloud (the speaker button stays hidden)."
ensure_packages ffmpeg || echo "Without ffmpeg (and its ffprobe), the server cannot check video files and refuses them; the demo videos are not published."

out=artifacts/app
echo "Building Lunora..."
dotnet publish src/Lunora.Desktop -c Release -r linux-x64 --self-contained false \
  -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o "$out" -v quiet -nologo || { echo "Lunora did not build." >&2; exit 1; }

# Our demo server already running (another window of the app) is shared; otherwise start one for this run,
# on a free port when another server holds the usual one.
ensure_signing_key
if choose_demo_server; then
  echo "Using the API server already running at $LUNORA_API_URL/api (clinic portal at $LUNORA_API_URL/clinic/)."
  echo "The demo account's password was shown by the run that started that server."
else
  start_demo_server || { echo "Lunora starts without its server; log in will not work." >&2; }
fi

feeds_pid=""
stop_all() {
  stop_demo_server
  if [ -n "$feeds_pid" ]; then kill "$feeds_pid" 2>/dev/null; fi
}
trap stop_all EXIT

if [ -n "$recorded_feeds" ]; then
  feeds="http://127.0.0.1:${LUNORA_FEEDS_PORT:-8766}"
  python3 scripts/recorded-feeds.py "${LUNORA_FEEDS_PORT:-8766}" 2>/dev/null &
  feeds_pid=$!
  export Lunora__WeatherFeedUrl="$feeds/{dataType}-{lang}.json" Lunora__WeatherHistoryUrl="$feeds/weather-history.json"
  export Lunora__AqhiFeedUrlEn="$feeds/eng.xml" Lunora__AqhiFeedUrlTc="$feeds/cht.xml"
  echo "Recorded weather and AQHI feeds at $feeds (the forecast moved to start tomorrow)."
fi
export Lunora__ApiBaseUrl="${Lunora__ApiBaseUrl:-$LUNORA_API_URL/api}"
export Lunora__ArMarkerPdfUrl="${Lunora__ArMarkerPdfUrl:-$LUNORA_API_URL/ar/marker.pdf}"

"$out/Lunora" "$@"
