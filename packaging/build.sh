#!/usr/bin/env bash
# packaging/build.sh VERSION: the release builds a player installs, into dist/ (or $OUT):
#   countersteer_VERSION_amd64.deb        Debian package: the game in /opt/countersteer, `countersteer` on the PATH,
#                                         a desktop entry and the icon in the hicolor theme
#   countersteer-VERSION-linux-x64.tar.gz the same game folder, to unpack anywhere and run ./countersteer
#   countersteer-VERSION-win-x64.zip      the Windows build, countersteer.exe and its folder
# Each is self-contained (no .NET needed), precompiled, with the framework trimmed (see the Desktop project).
# VERSION is the one source of the version: the assemblies (`countersteer --version`), the package's control file
# and the file names all take it from here.
# Reproducible: the same commit, SDK and packages give the same files byte for byte. Times come from
# SOURCE_DATE_EPOCH (default: the last commit's time), archives list their files sorted, with fixed owners.
set -euo pipefail
caller=$(pwd)
cd "$(dirname "$0")/.."
root=$(pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
export TZ=UTC LC_ALL=C.UTF-8

version=${1:-}
if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z]+(\.[0-9A-Za-z]+)*)?$ ]]; then
  echo "usage: packaging/build.sh VERSION   (VERSION like 1.2.0 or 1.2.0-rc.1)" >&2
  exit 2
fi
# Debian orders "~" before the release: 1.2.0~rc.1 < 1.2.0.
deb_version=${version/-/\~}

if [ -z "${SOURCE_DATE_EPOCH:-}" ]; then
  SOURCE_DATE_EPOCH=$(git log -1 --format=%ct 2>/dev/null || true)
  [ -n "$SOURCE_DATE_EPOCH" ] || { echo "packaging: set SOURCE_DATE_EPOCH (no git history to take it from)" >&2; exit 2; }
fi
export SOURCE_DATE_EPOCH

for tool in dotnet dpkg-deb tar gzip zip; do
  command -v "$tool" >/dev/null 2>&1 || { echo "packaging: '$tool' is needed" >&2; exit 1; }
done

# $OUT as the caller meant it (relative to where the script was started).
out=$(cd "$caller" && realpath -m "${OUT:-$root/dist}")
# A build of its own (bin/obj under $work): the development build in the tree is left alone. Inside the checkout,
# because the compiler names some generated types after their file's path, and a path under the checkout is written
# as the same /_/... wherever the checkout is (ContinuousIntegrationBuild); a random temporary folder is not.
work=$root/artifacts/package
rm -rf "$work"
mkdir -p "$work" "$out"
trap 'rm -rf "$work"' EXIT

publish() { # rid, then extra properties
  local rid=$1; shift
  echo "packaging: publishing $rid"
  dotnet publish src/Countersteer.Desktop -c Release -r "$rid" --nologo -v q \
    --artifacts-path "$work/build" -o "$work/$rid" \
    -p:Version="$version" -p:ContinuousIntegrationBuild=true -p:DebugType=none "$@" \
    | { grep -v -E 'warning IL[0-9]+' || true; }
  # The framework's trim notes about our untrimmed assemblies are expected (their reflection is why they stay whole).
  [ -x "$work/$rid/countersteer" ] || [ -f "$work/$rid/countersteer.exe" ] || { echo "packaging: $rid publish failed" >&2; exit 1; }
}

# Every file of a tree at the same time, so the archives do not depend on when or in which order it was built.
settle() { find "$1" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +; }

publish linux-x64
"$work/linux-x64/countersteer" --version | grep -qx "countersteer $version" \
  || { echo "packaging: the build reports another version" >&2; exit 1; }
# The icon is drawn by the game's own code; the Windows executable carries it too.
"$work/linux-x64/countersteer" icon --out "$work/icons" >/dev/null
publish win-x64 -p:ApplicationIcon="$work/icons/countersteer.ico"

# --- Debian package ---
pkg=$work/deb
install -d -m 0755 "$pkg/DEBIAN" "$pkg/opt/countersteer" "$pkg/usr/bin" "$pkg/usr/share/applications" \
  "$pkg/usr/share/doc/countersteer"
cp -a "$work/linux-x64/." "$pkg/opt/countersteer/"
ln -s /opt/countersteer/countersteer "$pkg/usr/bin/countersteer"
for size in 16 24 32 48 64 128 256; do
  install -D -m 0644 "$work/icons/countersteer-$size.png" "$pkg/usr/share/icons/hicolor/${size}x${size}/apps/countersteer.png"
done
install -m 0644 packaging/countersteer.desktop "$pkg/usr/share/applications/countersteer.desktop"
install -m 0644 packaging/copyright "$pkg/usr/share/doc/countersteer/copyright"
# Plain permissions: programs and folders 0755, everything else 0644.
find "$pkg" -type d -exec chmod 0755 {} +
find "$pkg/opt" "$pkg/usr" -type f -exec chmod 0644 {} +
chmod 0755 "$pkg/opt/countersteer/countersteer"
[ -f "$pkg/opt/countersteer/createdump" ] && chmod 0755 "$pkg/opt/countersteer/createdump"
installed_kb=$(du -sk --apparent-size "$pkg/opt" "$pkg/usr" | awk '{s += $1} END {print s}')
sed -e "s/@VERSION@/$deb_version/" -e "s/@SIZE@/$installed_kb/" packaging/control.in > "$pkg/DEBIAN/control"
chmod 0644 "$pkg/DEBIAN/control"
settle "$pkg"
deb=$out/countersteer_${deb_version}_amd64.deb
dpkg-deb --root-owner-group -Zxz -z9 --build "$pkg" "$deb" >/dev/null
echo "packaging: $deb"

# --- archives: one top folder, sorted entries, no owners or times of this machine ---
tarball() { # source folder, name
  local stage=$work/stage-$2
  mkdir -p "$stage"
  cp -a "$1" "$stage/$2"
  settle "$stage"
  tar -C "$stage" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$SOURCE_DATE_EPOCH" --format=gnu -cf - "$2" \
    | gzip -9 -n > "$out/$2-linux-x64.tar.gz"
  echo "packaging: $out/$2-linux-x64.tar.gz"
}
tar_dir=$work/tar-linux-x64
cp -a "$work/linux-x64" "$tar_dir"
cp "$work/icons/countersteer-256.png" "$tar_dir/countersteer.png"
tarball "$tar_dir" "countersteer-$version"

zip_stage=$work/zip
mkdir -p "$zip_stage"
cp -a "$work/win-x64" "$zip_stage/countersteer-$version"
settle "$zip_stage"
rm -f "$out/countersteer-$version-win-x64.zip"
(cd "$zip_stage" && find "countersteer-$version" -print | sort | zip -X -9 -q -@ "$out/countersteer-$version-win-x64.zip")
echo "packaging: $out/countersteer-$version-win-x64.zip"

(cd "$out" && sha256sum "countersteer_${deb_version}_amd64.deb" "countersteer-$version-linux-x64.tar.gz" "countersteer-$version-win-x64.zip")
