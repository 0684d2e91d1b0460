#!/usr/bin/env bash
# The free-play road in a real window under Xvfb, driven as a player would with xdotool: the launch screen, the
# first-time menu's start into the first story movement with the name, back to the title menu (dragged one row
# down to free play, then its free-play level),
# free play with the hall's first tutorial clicked through, the first piece, play with the note keys and a pause between, the report, done, and back
# in the free-play menu. A screenshot of each screen; fails when one is a single flat colour, when the game exits
# early, or when it logs an error.
set -u
cd "$(dirname "$0")/../.."
dll=src/Cadenza.Desktop/bin/Release/net10.0/Cadenza.Desktop.dll
if [ ! -f "$dll" ]; then
  echo "road smoke: $dll is missing (build Release first)"
  exit 1
fi
for tool in xvfb-run xdotool import convert; do
  command -v "$tool" >/dev/null || { echo "road smoke: $tool is missing"; exit 1; }
done
out=${ROAD_SHOTS:-$(mktemp -d)}
mkdir -p "$out"
[ -n "${ROAD_SHOTS:-}" ] || trap 'rm -rf "$out"' EXIT
export ALSA_CONFIG_PATH="$PWD/tests/smoke/asound-null.conf"
export ROAD_DLL="$dll" ROAD_OUT="$out"
timeout 150 xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
  set -u
  dotnet "$ROAD_DLL" --data-dir "$ROAD_OUT/data" >"$ROAD_OUT/game.log" 2>&1 &
  game=$!
  fail() { echo "road smoke: $*"; tail -n 30 "$ROAD_OUT/game.log"; kill "$game" 2>/dev/null; exit 1; }
  alive() { kill -0 "$game" 2>/dev/null || fail "the game exited early ($1)"; }
  # The window is 1280x720 showing the 1920x1080 screen at 2/3: x and y are given in window pixels.
  hold_key() { xdotool keydown "$1"; sleep 0.045; xdotool keyup "$1"; sleep 0.1; }
  click() { xdotool mousemove "$1" "$2"; sleep 0.1; xdotool mousedown 1; sleep 0.045; xdotool mouseup 1; sleep 0.2; }
  # A left-button drag from x,y up by the given pixels, in small steps.
  drag_up() {
    xdotool mousemove "$1" "$2"; sleep 0.1; xdotool mousedown 1; sleep 0.05
    for i in $(seq 1 10); do xdotool mousemove "$1" $(( $2 - $3 * i / 10 )); sleep 0.03; done
    sleep 0.05; xdotool mouseup 1; sleep 0.2
  }
  shot() {
    alive "$1"
    import -window root "$ROAD_OUT/$1.png" || fail "no screenshot of $1"
    colours=$(convert "$ROAD_OUT/$1.png" -format %k info:)
    [ "$colours" -gt 1 ] || fail "the $1 screen is one flat colour"
  }
  for _ in $(seq 1 60); do
    win=$(xdotool search --name "^Cadenza$" 2>/dev/null | head -n 1)
    [ -n "$win" ] && break
    alive "start-up"
    sleep 0.5
  done
  [ -n "${win:-}" ] || fail "no window"
  xdotool windowmove "$win" 0 0 windowfocus "$win" 2>/dev/null
  # The launch screen: at least 4 s shown, a 1 s fade-out, then the main scene and its first-time menu.
  for _ in $(seq 1 40); do
    grep -q "Start Async Loading" "$ROAD_OUT/game.log" && break
    alive "the launch screen"
    sleep 0.25
  done
  grep -q "Start Async Loading" "$ROAD_OUT/game.log" || fail "no launch screen"
  sleep 2.5
  shot 0-launch
  sleep 6
  shot 1-first-time
  # The first-time start covers the screen into the first story movement: two lines and the question, the name
  # panel (the default name is confirmed), a line, the first answer, the last lines, the chapter menu with its
  # first movements; Back leads to the title menu.
  click 640 463
  sleep 2
  shot 2-first-story
  for _ in 1 2 3; do hold_key Return; sleep 0.5; done
  shot 2a-name
  click 753 393
  sleep 0.6
  hold_key Return
  sleep 0.5
  click 640 273
  sleep 0.6
  for _ in 1 2; do hold_key Return; sleep 0.5; done
  sleep 4
  shot 2c-chapters
  grep -q "Movement Button List Cleared" "$ROAD_OUT/game.log" || fail "the chapter menu never showed"
  click 99 53
  sleep 3
  shot 3-title-menu
  # Drags start in the left quarter; one row is about 90 window pixels. Free play is the second row of the top
  # level, and its own level opens on the same row.
  drag_up 150 420 90
  sleep 0.6
  click 973 331
  sleep 1.5
  shot 3b-free-play-level
  click 973 331
  sleep 2.5
  shot 4-free-play
  # The first visit to the hall: its tutorial, one click on its speech box a line.
  for _ in 1 2 3 4 5; do click 1040 167; sleep 0.7; done
  shot 4a-after-the-tutorial
  click 627 244
  sleep 1
  click 1040 620
  sleep 1.2
  shot 5-curtains
  sleep 2
  shot 6-playing
  # Enter holds the performance under the pause menu and plays it on again.
  hold_key Return
  sleep 0.6
  shot 6b-paused
  grep -q "Start btn pressed" "$ROAD_OUT/game.log" || fail "the start key was not heard during play"
  hold_key Return
  sleep 0.3
  for _ in $(seq 1 12); do
    hold_key f; sleep 0.3; hold_key j; sleep 0.3; hold_key space; sleep 0.3
  done
  shot 7-later-in-the-piece
  for _ in $(seq 1 40); do
    grep -q "Original Incoming Money" "$ROAD_OUT/game.log" && break
    alive "waiting for the report"
    sleep 0.5
  done
  grep -q "Original Incoming Money" "$ROAD_OUT/game.log" || fail "no report"
  sleep 6.5
  shot 8-report
  click 640 607
  sleep 3
  shot 9-back-in-free-play
  alive "the end"
  kill "$game"
  wait "$game" 2>/dev/null
  if grep -E "^\[[0-9]+\] Error:" "$ROAD_OUT/game.log"; then
    fail "the game logged an error"
  fi
  grep -q "FP Button List Cleared" "$ROAD_OUT/game.log" || fail "the free-play list was never rebuilt"
  exit 0
'
rc=$?
[ "$rc" -eq 0 ] || { echo "road smoke: failed (exit $rc)"; exit 1; }
echo "road smoke: ok"
