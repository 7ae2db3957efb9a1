#!/usr/bin/env bash
# Smoke test of the real executable in a window on a virtual display: 300 frames of the free drive
# with the throttle held, then checks that it exited 0, that the last frame is a real picture (not
# one flat colour, and not the same as the first frame) and that the car drove well away from its
# start; a screenshot of the level game's start screen once a UI script has seen its DRIVE button and
# one of the main menu once it has seen its PLAY button; one of a race track whose scenery was built; one of the free drive's start; one of the race results after an AI-driven lap; a recorded race played back in the window;
# and runs the drawing test (world right is screen right) on the same display. Works from a clean
# checkout; artefacts land in .ci-out/smoke.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

out=.ci-out/smoke
mkdir -p "$out"
rm -f "$out"/*.png "$out"/*.log

# The window's fonts ship in content/fonts; only the virtual display comes from the system.
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
if [ ${#need[@]} -gt 0 ]; then
  echo "smoke: installing ${need[*]}"
  sudo=""
  if [ "$(id -u)" != 0 ]; then sudo="sudo"; fi
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${need[@]}" >/dev/null
fi

dotnet build src/Countersteer.Desktop -c Release --nologo -v q
exe=src/Countersteer.Desktop/bin/Release/net10.0/countersteer.dll
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

run() { # name, scene, then window options
  local name=$1 scene=$2; shift 2
  local code=0
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$exe" --data-dir "$data" --scene "$scene" "$@" \
    >"$out/$name.log" 2>&1 || code=$?
  if [ "$code" != 0 ]; then
    echo "smoke: '$name' exited $code" >&2
    tail -20 "$out/$name.log" >&2
    exit 1
  fi
}

run first FreeDrive --frames 1 --screenshot "$out/first.png"
run drive FreeDrive --frames 300 --drive --screenshot "$out/drive.png" --stats
# The free drive's test ground as the player first sees it, standing at the start.
run freedrive FreeDrive --frames 120 --screenshot "$out/freedrive.png"
# The start screen on the game's first start there: the nickname is asked (OK keeps the generated one), then the
# script exits 1 unless the DRIVE button shows.
run menu GameplayScene --frames 60 --ui-script "click OK; expect DRIVE" --screenshot "$out/menu.png"
# A race with its HUD, once the loading screen has gone: the script exits 1 unless the HUD shows.
run race RaceTrack1 --frames 420 --ui-script "wait 5; expect RESET; expect CarState" --screenshot "$out/race.png"
# A race track seen from the car after a few seconds of driving: its scenery must have been built.
run track RaceTrack2 --frames 1 --drive --verbose --ui-script "wait 8" --screenshot "$out/track.png"
# The main menu over its showroom (the start screen's run answered the nickname dialog, so it does not cover it).
run mainmenu MainMenuScene --frames 60 --ui-script "expect PLAY" --screenshot "$out/mainmenu.png" --stats
# The race results screen: the AI drives the player's car one lap at up to 8 times real time; the script
# exits 1 unless the results and their replay buttons show.
run results RaceTrack1 --laps 1 --autopilot --speed 8 --frames 1 \
  --ui-script "wait 110; expect RACE RESULTS; expect KEEP REPLAY; wait 6" --screenshot "$out/results.png"
# A race recorded headless and played back in the window: the script exits 1 unless the playback bar shows.
dotnet "$exe" simulate-race --track Track1 --ai 2 --laps 1 --seed 3 --replay "$data/smoke.csreplay" >"$out/replay-record.log" 2>&1 \
  || { echo "smoke: recording a replay failed" >&2; cat "$out/replay-record.log" >&2; exit 1; }
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$exe" --data-dir "$data" replay "$data/smoke.csreplay" --frames 60 \
  --ui-script "wait 3; expect ReplayPause" --screenshot "$out/replay.png" >"$out/replay.log" 2>&1 \
  || { echo "smoke: the replay window failed" >&2; tail -20 "$out/replay.log" >&2; exit 1; }

fail() { echo "smoke: $*" >&2; cat "$out/drive.log" >&2; exit 1; }

shot_colours() { # log, png: the colour count of a screenshot that must exist and be a real picture
  local c
  c=$(sed -n 's/^screenshot .*: [0-9]*x[0-9]*, \([0-9]*\) colours$/\1/p' "$1")
  [ -n "$c" ] || fail "no screenshot line in $1"
  [ "$c" -ge 50 ] || fail "$2 is nearly one flat colour ($c colours)"
  [ -s "$2" ] || fail "no screenshot file $2"
  echo "$c"
}

colours=$(shot_colours "$out/drive.log" "$out/drive.png")
menu_colours=$(shot_colours "$out/menu.log" "$out/menu.png")
race_colours=$(shot_colours "$out/race.log" "$out/race.png")
track_colours=$(shot_colours "$out/track.log" "$out/track.png")
props=$(sed -n "s/^.*scenery: \([0-9]*\) props .* under 'Track'$/\1/p" "$out/track.log" | head -1)
[ -n "$props" ] && [ "$props" -ge 300 ] || fail "the track's scenery has ${props:-no} props"
mainmenu_colours=$(shot_colours "$out/mainmenu.log" "$out/mainmenu.png")
freedrive_colours=$(shot_colours "$out/freedrive.log" "$out/freedrive.png")
replay_colours=$(shot_colours "$out/replay.log" "$out/replay.png")
results_colours=$(shot_colours "$out/results.log" "$out/results.png")
if cmp -s "$out/first.png" "$out/drive.png"; then fail "frame 300 looks exactly like frame 1"; fi

metres=$(sed -n 's/^player travelled \([0-9.]*\) m$/\1/p' "$out/drive.log")
[ -n "$metres" ] || fail "no travelled distance"
awk -v m="$metres" 'BEGIN { exit !(m >= 20) }' || fail "the car only travelled $metres m"

# The drawing test needs the display too; plain test runs skip it.
if ! xvfb-run -a -s "-screen 0 1280x720x24" dotnet test tests/Countersteer.Game.Tests -c Release --nologo -v q \
    --filter "FullyQualifiedName~Desktop.RendererTests|FullyQualifiedName~Desktop.ShadowPatchRenderTests" >"$out/renderer-test.log" 2>&1; then
  cat "$out/renderer-test.log" >&2
  fail "the renderer test failed"
fi

echo "smoke: ok (car travelled $metres m, $colours colours in the last frame, start screen with $menu_colours colours, race HUD with $race_colours colours, a track with $props scenery props and $track_colours colours, main menu with $mainmenu_colours colours, free drive start with $freedrive_colours colours, replay with $replay_colours colours, race results with $results_colours colours, renderer test passed)"
grep -E '^(frame time|simulation part|physics step|first frame|peak memory)' "$out/drive.log" | sed 's/^/smoke: /'
grep -E '^(frame time|first frame|peak memory)' "$out/mainmenu.log" | sed 's/^/smoke: main menu: /'
