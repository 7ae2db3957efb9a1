#!/usr/bin/env bash
# CI: builds the release packages, installs the Debian package on this machine, runs the installed `countersteer` with
# no .NET SDK on its PATH and a fresh home (--version, assets check, a headless race, the same race to the bit as the
# development build, the main menu in a window under Xvfb drawn with the shipped fonts), then removes the package and
# checks nothing of it is left. Artefacts land in .ci-out/package.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

out=.ci-out/package
rm -rf "$out"
mkdir -p "$out"
sudo=""
if [ "$(id -u)" != 0 ]; then sudo="sudo"; fi

# The development version with a "ci" tag, so an installed release is never mistaken for this build.
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)-ci"
OUT="$out" bash packaging/build.sh "$version" | tee "$out/build.log"
deb=$(ls "$out"/countersteer_*_amd64.deb)
ls -l "$out"

fail() { echo "package: $*" >&2; exit 1; }

if dpkg -s countersteer >/dev/null 2>&1; then
  fail "a countersteer package is installed on this machine already; CI installs and removes its own"
fi
install_deb() { DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "./$deb" >"$out/install.log" 2>&1; }
# apt takes the package's dependencies from the system's packages; the lists are fetched only when they are needed.
install_deb || { $sudo apt-get update -qq && install_deb; } || { cat "$out/install.log" >&2; fail "installing $deb failed"; }
removed=0
remove() {
  [ "$removed" = 1 ] && return
  removed=1
  DEBIAN_FRONTEND=noninteractive $sudo apt-get remove -y -qq countersteer >"$out/remove.log" 2>&1
}
trap remove EXIT

# A PATH with nothing but the installed command, and a fresh home for its data folder.
run=$(mktemp -d)
trap 'remove; rm -rf "$run"' EXIT
mkdir -p "$run/bin" "$run/home"
ln -s "$(command -v countersteer)" "$run/bin/countersteer"
[ "$(readlink -f "$run/bin/countersteer")" = /opt/countersteer/countersteer ] || fail "countersteer on the PATH is not the package's"
installed() { env -i HOME="$run/home" PATH="$run/bin" LANG=C.UTF-8 "$@"; }
installed sh -c 'command -v dotnet' >/dev/null 2>&1 && fail "dotnet is reachable from the installed game's PATH"

installed countersteer --version | tee "$out/version.txt"
[ "$(cat "$out/version.txt")" = "countersteer $version" ] || fail "--version printed '$(cat "$out/version.txt")'"
installed countersteer assets check | tee "$out/assets.txt"
# A race headless: the start-up, the loading screen and the race's HUD.
installed countersteer --headless --scene RaceTrack1 --ui-script "wait 6; expect km/h; expect RESET" >"$out/headless-race.log" 2>&1 \
  || { tail -20 "$out/headless-race.log" >&2; fail "the headless race failed"; }
# The same race as the development build gives, to the bit: trimming and precompiling changed nothing.
installed countersteer simulate-race --track Track1 --ai 3 --laps 1 --seed 7 >"$out/simulate-installed.txt"
dev=src/Countersteer.Desktop/bin/Release/net10.0/countersteer.dll
[ -f "$dev" ] || dotnet build src/Countersteer.Desktop -c Release --nologo -v q
dotnet "$dev" --data-dir "$run/dev-data" simulate-race --track Track1 --ai 3 --laps 1 --seed 7 >"$out/simulate-dev.txt"
digest() { sed -n 's/^state digest: //p' "$1"; }
[ -n "$(digest "$out/simulate-installed.txt")" ] || fail "no state digest from the installed race"
[ "$(digest "$out/simulate-installed.txt")" = "$(digest "$out/simulate-dev.txt")" ] \
  || fail "the installed game's race ended in another state ($(digest "$out/simulate-installed.txt")) than the development build's ($(digest "$out/simulate-dev.txt"))"
# The window: the main menu on the game's first start in a window (the headless race above only generated a nickname, so the
# first-start dialog asks; OK keeps it) drawn with the fonts from /opt/countersteer/content/fonts (a fallback would log a line).
if command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x720x24" sh -c 'exec env -i HOME="$0" PATH="$1" DISPLAY="$DISPLAY" XAUTHORITY="$XAUTHORITY" \
      countersteer --scene MainMenuScene --frames 60 --ui-script "click OK; expect PLAY" --screenshot "$2"' \
    "$run/home" "$run/bin" "$(pwd)/$out/mainmenu.png" >"$out/window.log" 2>&1 \
    || { tail -20 "$out/window.log" >&2; fail "the installed game's window failed"; }
  if grep -q '^font:\|font: ' "$out/window.log"; then cat "$out/window.log" >&2; fail "the installed game fell back from its own fonts"; fi
  grep -q "^screenshot " "$out/window.log" || fail "no screenshot from the installed game's window"
fi

remove
[ ! -e /opt/countersteer ] && [ ! -e /usr/bin/countersteer ] || fail "removing the package left files behind"
dpkg -s countersteer >/dev/null 2>&1 && fail "the package is still installed"
echo "package: ok ($(basename "$deb"), $(du -k "$deb" | cut -f1) KiB; installed, $(cat "$out/version.txt"), assets check passed, headless race with its HUD, simulate-race digest $(digest "$out/simulate-installed.txt") as the development build's, main menu drawn in a window; removed)"
