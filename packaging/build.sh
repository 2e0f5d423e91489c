#!/usr/bin/env bash
# Makes the package a parent installs, on a Linux machine:
#   packaging/build.sh linux-x64|linux-arm64  OUTDIR   a .deb and a .tar.gz of the same tree
#   packaging/build.sh win-x64                OUTDIR   an installer (NSIS)
#   packaging/build.sh osx-x64|osx-arm64      OUTDIR   "Sprinkle Street.app", zipped
# The program's own folder is left beside the package in OUTDIR/TARGET/. What the packaging needs from
# Debian (dpkg-dev, nsis, icoutils, icnsutils, librsvg2-bin) is installed when it is missing.
set -euo pipefail
usage() { echo "usage: packaging/build.sh linux-x64|linux-arm64|win-x64|osx-x64|osx-arm64 OUTDIR" >&2; exit 2; }
[ $# -eq 2 ] || usage
target=$1
case "$target" in linux-x64|linux-arm64|win-x64|osx-x64|osx-arm64) ;; *) usage ;; esac
repo=$(cd "$(dirname "$0")/.." && pwd)
mkdir -p "$2"
out=$(cd "$2" && pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$repo/Directory.Build.props" | head -n1)
[ -n "$version" ] || { echo "no <Version> in Directory.Build.props" >&2; exit 1; }

# ---- what the packaging needs from Debian -------------------------------------------------------------
need=()
want() { command -v "$1" >/dev/null 2>&1 || need+=("$2"); }
want rsvg-convert librsvg2-bin
case "$target" in
  linux-*) want dpkg-deb dpkg-dev ;;
  win-*) want makensis nsis; want icotool icoutils ;;
  osx-*) want png2icns icnsutils ;;
esac
if [ ${#need[@]} -gt 0 ]; then
  echo "== installing ${need[*]}"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq
  apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
svg="$repo/content/icon/sprinkle-street.svg"
icon() { rsvg-convert -w "$1" -h "$1" "$svg" -o "$2"; }

# ---- the program --------------------------------------------------------------------------------------
program="$out/$target"
rm -rf "$program"
extra=()
if [ "$target" = win-x64 ]; then
  for s in 16 24 32 48 64 256; do icon $s "$work/icon-$s.png"; done
  icotool -c -o "$work/sprinkle-street.ico" "$work"/icon-{16,24,32,48,64,256}.png
  extra+=("-p:ApplicationIcon=$work/sprinkle-street.ico")
fi
echo "== publishing $target"
dotnet publish "$repo/src/Desktop/SprinkleStreet.Desktop.csproj" -p:PublishProfile="$target" -r "$target" \
  -p:DebugType=none -o "$program" -nologo -clp:ErrorsOnly -warnaserror "${extra[@]}"
# The music is made at build time from its recipe: the package must hold it.
[ -s "$program/content/audio/music_loop.opus" ] || { echo "the music was not made" >&2; exit 1; }

size() { stat -c %s "$1" | awk '{ printf "%.1f MB", $1 / 1e6 }'; }
limit() { [ "$(stat -c %s "$1")" -le 45000000 ] || { echo "$1 is $(size "$1"), more than 45 MB" >&2; exit 1; }; }

case "$target" in
linux-*)
  arch=$([ "$target" = linux-x64 ] && echo amd64 || echo arm64)
  root="$work/root"
  install -d "$root/usr/lib/sprinkle-street" "$root/usr/bin" "$root/usr/share/applications" "$root/usr/share/metainfo" \
    "$root/usr/share/icons/hicolor/scalable/apps" "$root/usr/share/doc/sprinkle-street"
  cp -r "$program"/. "$root/usr/lib/sprinkle-street/"
  install -m 755 "$repo/packaging/linux/sprinkle-street.sh" "$root/usr/bin/sprinkle-street"
  install -m 644 "$repo/packaging/linux/sprinkle-street.desktop" "$root/usr/share/applications/"
  sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(date -u +%F)/" "$repo/packaging/linux/sprinkle-street.metainfo.xml" \
    > "$root/usr/share/metainfo/sprinkle-street.metainfo.xml"
  install -m 644 "$svg" "$root/usr/share/icons/hicolor/scalable/apps/sprinkle-street.svg"
  for s in 16 24 32 48 64 128 256 512; do
    install -d "$root/usr/share/icons/hicolor/${s}x${s}/apps"
    icon $s "$root/usr/share/icons/hicolor/${s}x${s}/apps/sprinkle-street.png"
  done
  printf 'Sprinkle Street %s\nThe game, its pictures, sounds and music.\n' "$version" > "$root/usr/share/doc/sprinkle-street/README"
  find "$root" -type d -exec chmod 755 {} +
  find "$root" -type f -exec chmod 644 {} +
  chmod 755 "$root/usr/bin/sprinkle-street" "$root/usr/lib/sprinkle-street/sprinkle-street"
  # The tarball is the same tree, for other distributions (unpack it in / or anywhere and run usr/bin).
  tarball="$out/sprinkle-street-$version-$target.tar.gz"
  tar -C "$root" --owner=0 --group=0 -czf "$tarball" usr
  install -d "$root/DEBIAN"
  installed=$(du -sk "$root/usr" | cut -f1)
  cat > "$root/DEBIAN/control" <<CONTROL
Package: sprinkle-street
Version: $version
Architecture: $arch
Maintainer: Sprinkle Street <games@sprinklestreet.invalid>
Installed-Size: $installed
Depends: libc6 (>= 2.31), libgcc-s1, libstdc++6, libgl1, libx11-6
Recommends: libasound2 | libpulse0
Section: games
Priority: optional
Homepage: https://sprinklestreet.invalid
Description: cake-making game for young children
 Choose a mold and a cake, mix the batter, fill the pans, bake, decorate,
 pack the cake in a box with a ribbon and deliver it down the street.
 Made for small hands: big buttons and no reading needed.
CONTROL
  deb="$out/sprinkle-street_${version}_$arch.deb"
  dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
  limit "$deb"; limit "$tarball"
  echo "== $deb: $(size "$deb")"
  echo "== $tarball: $(size "$tarball")"
  ;;
win-*)
  # The uninstaller removes exactly the files the installer put at the top of the program's folder.
  (cd "$program" && find . -maxdepth 1 -type f -printf 'Delete "$INSTDIR\\%P"\n') > "$work/files.nsh"
  setup="$out/SprinkleStreet-$version-$target-setup.exe"
  makensis -V2 -DVERSION="$version" -DSRC="$program" -DOUT="$setup" -DICON="$work/sprinkle-street.ico" -DFILES="$work/files.nsh" \
    "$repo/packaging/windows/installer.nsi"
  limit "$setup"
  echo "== $setup: $(size "$setup")"
  ;;
osx-*)
  app="$work/Sprinkle Street.app"
  install -d "$app/Contents/MacOS" "$app/Contents/Resources"
  cp -r "$program"/. "$app/Contents/MacOS/"
  sed "s/@VERSION@/$version/g" "$repo/packaging/macos/Info.plist" > "$app/Contents/Info.plist"
  printf 'APPL????' > "$app/Contents/PkgInfo"
  for s in 16 32 48 128 256 512; do icon $s "$work/icon-$s.png"; done
  png2icns "$app/Contents/Resources/sprinkle-street.icns" "$work"/icon-{16,32,48,128,256,512}.png >/dev/null
  zip="$out/SprinkleStreet-$version-$target.zip"
  rm -f "$zip"
  # Zipped with each file's mode, so the program stays executable when the bundle is unpacked.
  python3 - "$work" "Sprinkle Street.app" "$zip" <<'PY'
import os, sys, zipfile
base, top, dest = sys.argv[1:4]
with zipfile.ZipFile(dest, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for folder, dirs, files in os.walk(os.path.join(base, top)):
        dirs.sort()
        for name in sorted(files):
            path = os.path.join(folder, name)
            info = zipfile.ZipInfo.from_file(path, os.path.relpath(path, base))
            info.external_attr = (os.stat(path).st_mode & 0xFFFF) << 16
            info.create_system = 3
            info.compress_type = zipfile.ZIP_DEFLATED
            with open(path, "rb") as f:
                z.writestr(info, f.read(), compresslevel=9)
PY
  limit "$zip"
  echo "== $zip: $(size "$zip")"
  ;;
esac
