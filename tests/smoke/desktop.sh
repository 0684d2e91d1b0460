#!/usr/bin/env bash
# The desktop build in a real window under Xvfb: 180 frames, then a screenshot of the virtual screen.
# Fails when the run exits non-zero (3 means the screenshot was one flat colour), crashes, hangs or leaves no image.
set -u
cd "$(dirname "$0")/../.."
dll=src/Cadenza.Desktop/bin/Release/net10.0/Cadenza.Desktop.dll
if [ ! -f "$dll" ]; then
  echo "desktop smoke: $dll is missing (build Release first)"
  exit 1
fi
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
# Sound goes to an ALSA null sink, so the real output path runs without hardware.
ALSA_CONFIG_PATH="$PWD/tests/smoke/asound-null.conf" timeout 60 xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet "$dll" --frames 180 --screenshot "$tmp/shot.png" --data-dir "$tmp/data" \
  >"$tmp/out.log" 2>&1
rc=$?
if [ "$rc" -ne 0 ]; then
  echo "desktop smoke: exit code $rc"
  tail -n 40 "$tmp/out.log"
  exit 1
fi
if [ ! -s "$tmp/shot.png" ]; then
  echo "desktop smoke: no screenshot"
  tail -n 40 "$tmp/out.log"
  exit 1
fi
echo "desktop smoke: ok"
