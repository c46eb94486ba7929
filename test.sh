#!/usr/bin/env bash
# Runs every test project of the solution and ends with one line: "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
. scripts/common.sh

# Headless screenshots need the Hong Kong Chinese font; the window smoke test needs a virtual display;
# the marker tracking's OpenCV needs GTK 3; the desktop notification tests start a session bus of their own;
# the report tests read the PDF back with poppler's tools and with pypdf, which takes the text from the fonts'
# Unicode maps alone.
ensure_packages fonts-noto-cjk xvfb xauth libgtk-3-0 dbus-daemon poppler-utils python3-pypdf || echo "Some tests may fail without these packages."
# The clinic portal's browser tests drive Debian's Chromium; without it they are skipped and say so.
ensure_packages chromium || echo "Without chromium the clinic portal's browser tests are skipped."
# The video player's tests decode our demo videos with LibVLC; without it they are skipped.
ensure_packages libvlc-dev vlc-plugin-base || echo "Without libvlc the video playback tests are skipped."
# A published video is read with ffprobe, and an mp4 that cannot play while it downloads is rewritten with ffmpeg.
# Read aloud: the speech tests run espeak-ng itself and check the WAV files it writes. The screen-reader test
# reads the app's window over AT-SPI (at-spi2-core's bus, python3-pyatspi).
ensure_packages espeak-ng || echo "Without espeak-ng the read-aloud test that runs it fails."
ensure_packages at-spi2-core python3-pyatspi || echo "Without at-spi2-core and python3-pyatspi the screen-reader test fails."
ensure_packages ffmpeg || echo "Without ffmpeg (and its ffprobe) the server refuses video files, so the tests that publish one fail."

# Tests never touch the user's own data, settings or logs.
scratch=$(mktemp -d)
. scripts/postgres.sh; trap 'stop_test_postgres; rm -rf "$scratch"' EXIT
start_test_postgres || true   # for the server's PostgreSQL tests, when a cluster can run here
export XDG_DATA_HOME="$scratch/data" XDG_STATE_HOME="$scratch/state" XDG_CONFIG_HOME="$scratch/config"

log="$scratch/test.log"
dotnet test --solution Lunora.slnx "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# The runner's own summary, summed over the test projects it ran.
summary=$(sed -n '/Test run summary/,$p' "$log")
passed=$(printf '%s\n' "$summary" | sed -n 's/^ *succeeded: *\([0-9]*\).*/\1/p' | tail -1)
failed=$(printf '%s\n' "$summary" | sed -n 's/^ *failed: *\([0-9]*\).*/\1/p' | tail -1)
if [ -z "$passed" ] || [ -z "$failed" ]; then
  echo "The tests did not run (build failure or no test project; see above)."
  echo "0 passed, 1 failed"
  exit 1
fi
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
