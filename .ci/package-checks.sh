#!/usr/bin/env bash
# What a parent gets: builds the linux-x64 .deb and tarball, the win-x64 installer and the osx-arm64
# bundle with packaging/build.sh, then checks each the way it is used: the .deb's fields and tree, the
# whole line played by the unpacked program from another folder, its window's class and icon, one copy
# at a time, SIGTERM; the Windows program windowed, installed and playing the whole line under Wine;
# the macOS bundle's Info.plist and icon. Each step prints its time.
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$PWD
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# The packages are kept where PACKAGE_OUT says, else they go with the rest of the check's files.
out=${PACKAGE_OUT:-$work/packages}
step() { echo "-- $1 (at ${SECONDS}s)"; }
fail() { echo "package check failed: $*" >&2; exit 1; }
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n1)

need=()
for tool in /usr/lib/wine/wine64:wine64 xprop:x11-utils xvfb-run:xvfb xdotool:xdotool; do
  cmd=${tool%%:*}; pkg=${tool##*:}
  command -v "$cmd" >/dev/null 2>&1 || need+=("$pkg")
done
if [ ${#need[@]} -gt 0 ]; then
  step "installing ${need[*]}"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq
  apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

# The whole line, headless, in a fresh home; "$@" is the program. Exit 0 and every scene in order.
whole_line() {
  local name=$1; shift
  (cd / && timeout 600 "$@" --headless --scene 0 --autoplay --until-scene 0 --mold 1 --cake 2 --seed 1 --verbose) > "$work/$name.log" 2>&1 \
    || { tail -20 "$work/$name.log"; fail "$name: the whole line did not end with exit 0"; }
  local order
  order=$(tr -d '\r' < "$work/$name.log" | grep -oE '^autoplay: [0-9]\.' | sed 's/^autoplay: //' | uniq | cut -c1 | tr -d '\n')
  [ "$order" = "123456789" ] || fail "$name: the line was not played scene by scene: $order"
  echo "   $name: the whole line, scenes $order, exit 0"
}

# ---- Linux ---------------------------------------------------------------------------------------------
step "packaging/build.sh linux-x64"
packaging/build.sh linux-x64 "$out" | sed 's/^/   /'
deb="$out/sprinkle-street_${version}_amd64.deb"
tarball="$out/sprinkle-street-$version-linux-x64.tar.gz"
for f in "$deb" "$tarball"; do
  [ "$(stat -c %s "$f")" -le 45000000 ] || fail "$f is larger than 45 MB"
  echo "   $(basename "$f"): $(stat -c %s "$f") bytes"
done
fields=$(dpkg-deb -I "$deb")
for field in Package:\ sprinkle-street "Version: $version" Architecture:\ amd64 Depends: Description:; do
  grep -q "^ $field" <<<"$fields" || fail "the .deb has no '$field' field"
done
root="$work/root"
dpkg-deb -x "$deb" "$root"
for f in usr/bin/sprinkle-street usr/lib/sprinkle-street/sprinkle-street usr/share/applications/sprinkle-street.desktop \
         usr/share/metainfo/sprinkle-street.metainfo.xml usr/share/icons/hicolor/scalable/apps/sprinkle-street.svg \
         usr/share/icons/hicolor/{16x16,32x32,48x48,64x64,128x128,256x256,512x512}/apps/sprinkle-street.png; do
  [ -e "$root/$f" ] || fail "the .deb has no $f"
done
grep -qx 'StartupWMClass=sprinkle-street' "$root/usr/share/applications/sprinkle-street.desktop" || fail "the desktop entry names no StartupWMClass=sprinkle-street"
python3 -c 'import sys, xml.dom.minidom; xml.dom.minidom.parse(sys.argv[1])' "$root/usr/share/metainfo/sprinkle-street.metainfo.xml" || fail "the metainfo is no XML"
[ -z "$(find "$root/usr/lib/sprinkle-street" -name '*.pdb')" ] || fail "the package ships debugging symbols"
[ "$(tar -tzf "$tarball" | grep -c '^usr/')" -ge 20 ] || fail "the tarball does not hold the program's tree"
echo "   fields, desktop entry, icons, metainfo: present"

step "the unpacked program, from /"
export XDG_DATA_HOME="$work/home/data" XDG_STATE_HOME="$work/home/state" XDG_CACHE_HOME="$work/home/cache"
(cd / && "$root/usr/bin/sprinkle-street" --check-content) > "$work/check.log" 2>&1 || { cat "$work/check.log"; fail "--check-content failed"; }
whole_line linux "$root/usr/bin/sprinkle-street"

step "its window: class, icon, one copy at a time, SIGTERM"
cat > "$work/window.sh" <<'INNER'
set -euo pipefail
log="$XDG_STATE_HOME/sprinkle-street/sprinkle-street.log"
(cd / && exec "$GAME" --scene 1 --size 800x600 --data-dir "$WORK/win-data") > "$WORK/window.log" 2>&1 &
pid=$!
for i in $(seq 1 150); do grep -q "First frame" "$log" 2>/dev/null && break; sleep 0.2; done
win=$(xdotool search --onlyvisible --name "Sprinkle Street" 2>/dev/null | tail -n1 || true)
[ -n "$win" ] || { echo "the window did not appear"; cat "$WORK/window.log"; exit 1; }
class=$(xprop -id "$win" WM_CLASS)
[[ "$class" == *'"sprinkle-street", "sprinkle-street"'* ]] || { echo "the window's class is $class"; exit 1; }
icon=$(xprop -id "$win" _NET_WM_ICON | head -n2)
[[ "$icon" == *"Icon ("* ]] || { echo "the window has no icon: $icon"; exit 1; }
echo "   $class; _NET_WM_ICON $(grep -o 'Icon ([0-9 x]*)' <<<"$icon")"
second=$( (cd / && "$GAME" --scene 1 --data-dir "$WORK/win-data") 2>&1) || { echo "a second start exited non-zero: $second"; exit 1; }
[ "$second" = "Sprinkle Street is already running." ] || { echo "a second start said: $second"; exit 1; }
echo "   a second start: '$second', exit 0"
xdotool windowsize "$win" 900 650
sleep 2
kill -TERM "$pid"
code=0; wait "$pid" || code=$?
[ "$code" = 0 ] || { echo "SIGTERM ended the game with $code"; tail "$WORK/window.log"; exit 1; }
grep -q '"Width":900,"Height":650' "$WORK/win-data/window.json" || { echo "the window's size was not saved: $(cat "$WORK/win-data/window.json" 2>&1)"; exit 1; }
echo "   SIGTERM: exit 0, window.json $(cat "$WORK/win-data/window.json")"
INNER
GAME="$root/usr/bin/sprinkle-street" WORK="$work" timeout 180 xvfb-run -a -s "-screen 0 1280x720x24" bash "$work/window.sh"

if [ "${CI:-}" = true ] && [ "$(id -u)" = 0 ]; then
  step "installing the .deb, playing from /, removing it"
  export DEBIAN_FRONTEND=noninteractive
  apt-get install -y -qq "$deb" >/dev/null
  whole_line installed /usr/bin/sprinkle-street
  apt-get remove -y -qq sprinkle-street >/dev/null
  [ ! -e /usr/lib/sprinkle-street ] && [ ! -e /usr/bin/sprinkle-street ] || fail "removing the .deb left the program behind"
  [ -s "$XDG_DATA_HOME/sprinkle-street/preferences.json" ] || fail "removing the .deb took the family's data"
  echo "   removed: the program is gone, the family's data stays"
fi
unset XDG_DATA_HOME XDG_STATE_HOME XDG_CACHE_HOME

# ---- Windows -------------------------------------------------------------------------------------------
step "packaging/build.sh win-x64"
packaging/build.sh win-x64 "$out" | sed 's/^/   /'
setup="$out/SprinkleStreet-$version-win-x64-setup.exe"
[ "$(stat -c %s "$setup")" -le 45000000 ] || fail "$setup is larger than 45 MB"
echo "   $(basename "$setup"): $(stat -c %s "$setup") bytes"
python3 packaging/pe-subsystem.py "$out/win-x64/sprinkle-street.exe" 2 | sed 's/^/   /' || fail "the Windows program is not windowed"

step "installing under Wine (a fresh prefix)"
export WINEPREFIX="$work/wine" WINEDEBUG=-all WINEDLLOVERRIDES="mscoree,mshtml=" DOTNET_EnableWriteXorExecute=0
timeout 300 /usr/lib/wine/wine64 "$setup" /S > "$work/wine-setup.log" 2>&1 || { tail "$work/wine-setup.log"; fail "the installer failed under Wine"; }
users="$WINEPREFIX/drive_c/users/$(id -un)"
installed="$users/AppData/Local/Programs/Sprinkle Street"
[ -f "$installed/sprinkle-street.exe" ] && [ -f "$installed/uninstall.exe" ] || fail "the installer put no program or uninstaller in $installed"
[ -f "$users/AppData/Roaming/Microsoft/Windows/Start Menu/Programs/Sprinkle Street.lnk" ] || fail "the installer made no Start-menu entry"
echo "   installed: the program, its uninstaller, a Start-menu entry"

step "the installed Windows program under Wine"
whole_line windows /usr/lib/wine/wine64 "$installed/sprinkle-street.exe"
[ -s "$users/AppData/Local/SprinkleStreet/sprinkle-street.log" ] || fail "no log under AppData/Local/SprinkleStreet"
[ -d "$users/AppData/Local/SprinkleStreet/cache" ] || fail "no cache under AppData/Local/SprinkleStreet"
[ -s "$users/AppData/Roaming/SprinkleStreet/preferences.json" ] || fail "no preferences under AppData/Roaming/SprinkleStreet"
echo "   the log and the cache under AppData/Local, the preferences under AppData/Roaming"
/usr/lib/wine/wineserver -k 2>/dev/null || true
unset WINEPREFIX

# ---- macOS ---------------------------------------------------------------------------------------------
step "packaging/build.sh osx-arm64"
packaging/build.sh osx-arm64 "$out" | sed 's/^/   /'
zip="$out/SprinkleStreet-$version-osx-arm64.zip"
[ "$(stat -c %s "$zip")" -le 45000000 ] || fail "$zip is larger than 45 MB"
python3 - "$zip" <<'PY' || fail "the macOS bundle is not as it should be"
import plistlib, struct, sys, zipfile
z = zipfile.ZipFile(sys.argv[1])
app = "Sprinkle Street.app/Contents/"
info = plistlib.loads(z.read(app + "Info.plist"))
exe, icon = info["CFBundleExecutable"], info["CFBundleIconFile"]
program = z.getinfo(app + "MacOS/" + exe)
assert (program.external_attr >> 16) & 0o111, "the program is not executable in the zip"
head = z.read(app + "MacOS/" + exe)[:8]
assert struct.unpack_from("<I", head)[0] == 0xFEEDFACF and struct.unpack_from("<I", head, 4)[0] == 0x0100000C, "the program is no arm64 Mach-O"
assert z.read(app + "Resources/" + icon)[:4] == b"icns", "the icon is no icns file"
assert any(n.startswith(app + "MacOS/content/scenes/") for n in z.namelist()), "the bundle has no content"
print(f"   {sys.argv[1].rsplit('/', 1)[-1]}: {z.fp.seek(0, 2)} bytes; Info.plist names {exe} and {icon}, both in the bundle")
PY

echo "   packages in $out: $(cd "$out" && ls -1 *.deb *.tar.gz *.exe *.zip | tr '\n' ' ')"
echo "-- package checks passed in ${SECONDS}s"
