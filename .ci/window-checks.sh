#!/usr/bin/env bash
# The game in a real window under Xvfb: one real click, a full autoplay around the line with
# screenshots, and the sound mix written by OpenAL's wave output.
set -euo pipefail
source "$(dirname "$0")/window-lib.sh"
window_checks_begin "$1" window

# 1. Real clicks on a mold tile of the mold screen must lead on: an xdotool click (press and
#    release within one frame) in a 1280 x 720 window, and a 10 ms click after the window was resized.
cat > "$work/click.sh" <<'INNER'
set -euo pipefail
source "$WINDOW_LIB"
# usage: click.sh NAME RESIZE_W RESIZE_H X Y HOLD
name=$1 rw=$2 rh=$3 x=$4 y=$5 hold=$6
"$GAME" --scene 1 --size 1280x720 --until-scene 2 --data-dir "$WORK/d-$name" --seed 1 --verbose > "$WORK/click-$name.log" 2>&1 &
pid=$!
wait_for_window "$WORK/click-$name.log" $pid
if [ "$rw" != 0 ]; then xdotool windowsize "$win" "$rw" "$rh"; fi
sleep 2
xdotool mousemove --window "$win" "$x" "$y"
if [ "$hold" = 0 ]; then xdotool click --window "$win" 1; else xdotool mousedown --window "$win" 1; sleep "$hold"; xdotool mouseup --window "$win" 1; fi
for i in $(seq 1 150); do kill -0 $pid 2>/dev/null || break; sleep 0.2; done
if kill -0 $pid 2>/dev/null; then echo "the $name click did not lead to the next scene"; kill $pid; cat "$WORK/click-$name.log"; exit 1; fi
wait $pid
INNER
# The circle mold's tile sits at canvas (330, -40) on the 1700 x 960 reference: (888, 390) in a 1280 x 720
# window; in a 1000 x 700 window the picture is letterboxed to 1000 x 565 and the tile is at (694, 374).
echo "-- an xdotool click on a mold tile"
GAME="$game" WORK="$work" timeout 120 xvfb-run -a -s "-screen 0 1280x720x24" bash "$work/click.sh" quick 0 0 888 390 0
echo "   it led on to the next scene"
echo "-- a 10 ms click after a resize to 1000 x 700"
GAME="$game" WORK="$work" timeout 120 xvfb-run -a -s "-screen 0 1280x720x24" bash "$work/click.sh" resized 1000 700 694 374 0.01
echo "   it led on to the next scene"

# 2. The filling and baking stages, played in the window by the demo player, for both molds.
for mold in 0 1; do
  echo "-- filling and baking in the window, mold $mold"
  timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" "$game" --scene 4 --mold "$mold" --autoplay --until-scene 6 --seed "$mold" \
    --size 1280x720 --data-dir "$work/stages-$mold" --screenshot-dir "$out/stages-$mold" --screenshot-every 3 > "$work/stages-$mold.log" 2>&1 \
    || { echo "the stages did not get through to scene 6"; tail -20 "$work/stages-$mold.log"; exit 1; }
  echo "   through to scene 6"
done

# 3. The X server going away while the game runs ends it with exit 2 and the cause in its log.
echo "-- the X server goes away mid-run"
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/lost.display" >/dev/null 2>&1 &
xpid=$!
for i in $(seq 1 50); do [ -s "$work/lost.display" ] && break; sleep 0.1; done
DISPLAY=":$(cat "$work/lost.display")" XDG_STATE_HOME="$work/lost-state" timeout 120 "$game" --scene 1 --autoplay --data-dir "$work/lost" \
  > "$work/lost.log" 2>&1 &
gpid=$!
for i in $(seq 1 150); do grep -q "First frame" "$work/lost-state/sprinkle-street/sprinkle-street.log" 2>/dev/null && break; sleep 0.2; done
kill "$xpid"
code=0; wait "$gpid" || code=$?
[ "$code" = 2 ] || { echo "expected exit 2 when the display went away, found $code"; cat "$work/lost.log"; exit 1; }
grep -q "The display was lost" "$work/lost-state/sprinkle-street/sprinkle-street.log" || { echo "the log does not say the display was lost"; exit 1; }
echo "   exit 2, the cause in the log"

# 4. A resize frees the sprite pages it replaces: six round trips between 1280 x 720 and 2560 x 1440
#    (each one draws the sprites again at 0.75 and at 1.5) must leave the process about where it started.
cat > "$work/resize.sh" <<'INNER'
set -euo pipefail
source "$WINDOW_LIB"
log="$WORK/resize-state/sprinkle-street/sprinkle-street.log"
XDG_STATE_HOME="$WORK/resize-state" "$GAME" --scene 1 --size 1280x720 --data-dir "$WORK/d-resize" --verbose > "$WORK/resize.log" 2>&1 &
pid=$!
wait_for_window "$log" $pid
rss() { awk '/VmRSS/ { print int($2 / 1024) }' /proc/$pid/status; }
sleep 2
start=$(rss)
for trip in 1 2 3 4 5 6; do
  xdotool windowsize "$win" 2560 1440; sleep 2.5
  xdotool windowsize "$win" 1280 720; sleep 2.5
done
sleep 2
end=$(rss)
kill $pid; wait $pid 2>/dev/null || true
rebuilt=$(grep -c "Sprites drawn again" "$log" || true)
echo "   $rebuilt rebuilds; $start MiB at the start, $end MiB after six round trips"
[ "$rebuilt" -ge 12 ] || { echo "the resizes did not draw the sprites again ($rebuilt times)"; exit 1; }
[ "$end" -le $((start + 96)) ] || { echo "the process kept what the old sprite pages held: $start MiB at the start, $end MiB after"; exit 1; }
INNER
echo "-- resizes between 720p and 1440p give the old sprite pages back"
GAME="$game" WORK="$work" timeout 180 xvfb-run -a -s "-screen 0 2560x1440x24" bash "$work/resize.sh"

# 5. Around the whole line with the demo player, for one mold and cake type (the circle, lemon), from
#    the main menu back to it, screenshots on, the sound mix to a file.
echo "-- autoplay around the line in the window, the circle mold and the lemon cake"
cat > "$work/alsoft.conf" <<INNER
[general]
drivers=wave
[wave]
file=$work/mix.wav
INNER
ALSOFT_CONF="$work/alsoft.conf" timeout 600 xvfb-run -a -s "-screen 0 1280x720x24" \
  "$game" --size 1280x720 --scene 0 --autoplay --until-scene 0 --mold 1 --cake 2 --seed 3 --data-dir "$work/d2" --verbose \
  --screenshot-dir "$out/shots" --screenshot-every 4 > "$work/autoplay.log" 2>&1 || { tail -40 "$work/autoplay.log"; exit 1; }
# Every scene of the line was played, in order, and the circle mold and the lemon cake were the ones tapped.
order=$(grep -oE '^autoplay: [0-9]\. [^:]+' "$work/autoplay.log" | sed 's/^autoplay: //' | uniq | cut -c1 | tr -d '\n')
[ "$order" = "123456789" ] || { echo "the line was not played scene by scene: $order"; exit 1; }
for n in 4 5 6 7 8 9; do
  grep -qE "^demo player: mold 1, cake 2 in \"$n\." "$work/autoplay.log" || { echo "scene $n was not played with the circle mold and the lemon cake"; grep "^demo player" "$work/autoplay.log"; exit 1; }
done
echo "   scenes in order: $order, each stage with the circle mold and the lemon cake"
shots=("$out"/shots/*.png)
[ ${#shots[@]} -ge 4 ] || { echo "expected screenshots, found ${#shots[@]}"; exit 1; }
# A shot may catch the fade overlay fully closed between two scenes; most must show the game.
blank=0
for s in "${shots[@]}"; do
  sd=$(convert "$s" -colorspace Gray -format '%[fx:standard_deviation]' info:)
  awk -v sd="$sd" 'BEGIN { exit !(sd > 0.02) }' || { echo "   $(basename "$s") is blank (deviation $sd)"; blank=$((blank + 1)); }
done
[ $((blank * 4)) -le ${#shots[@]} ] || { echo "too many blank screenshots: $blank of ${#shots[@]}"; exit 1; }
distinct=$(for s in "${shots[@]}"; do convert "$s" -resize 64x36! -depth 4 rgb:- | md5sum; done | sort -u | wc -l)
[ "$distinct" -ge 3 ] || { echo "the screenshots barely differ ($distinct distinct)"; exit 1; }
echo "   ${#shots[@]} screenshots, $distinct distinct, $blank caught between scenes"

python3 - "$work/mix.wav" <<'PY'
# OpenAL writes an extensible WAV that Python's wave module does not read: walk the chunks by hand.
import sys, struct, math
data = open(sys.argv[1], 'rb').read()
assert data[:4] == b'RIFF' and data[8:12] == b'WAVE', "the sound mix is not a WAV file"
pos, fmt, samples = 12, None, b''
while pos + 8 <= len(data):
    cid, size = data[pos:pos+4], struct.unpack('<I', data[pos+4:pos+8])[0]
    body = data[pos+8:pos+8+size]
    if cid == b'fmt ':
        tag, ch, rate, _, _, bits = struct.unpack('<HHIIHH', body[:16])
        if tag == 0xFFFE: tag = struct.unpack('<H', body[24:26])[0]
        fmt = (tag, ch, rate, bits)
    elif cid == b'data':
        samples = body
    pos += 8 + size + (size & 1)
tag, ch, rate, bits = fmt
if tag == 3 and bits == 32: values = struct.unpack('<%df' % (len(samples) // 4), samples)
elif bits == 16: values = [v / 32768.0 for v in struct.unpack('<%dh' % (len(samples) // 2), samples)]
elif bits == 8: values = [(b - 128) / 128.0 for b in samples]
else: values = [v / 2147483648.0 for v in struct.unpack('<%di' % (len(samples) // 4), samples)]
picked = values[::7]
rms = math.sqrt(sum(v * v for v in picked) / max(1, len(picked)))
print("   sound mix: %.1f s, rms %.4f" % (len(values) / float(ch * rate), rms))
sys.exit(0 if rms > 0.001 else "the sound mix is silent")
PY

# 5. The photo album over a seeded album: the menu's picture button opens it, a tap shows a photo
#    large, the save button writes it as a PNG into the data folder's photos folder. Screenshots stay.
echo "-- the photo album, seeded with eight cakes"
mkdir -p "$work/album-data/album"
echo '{ "Consent": 1, "IsWeRated": 1 }' > "$work/album-data/preferences.json"
python3 - "$work/album-data/album" <<'PY'
import json, sys
square = [("Cream", "decoration/cream_square_strawberry", 0.55), ("Syrup", "decoration/syrup_square_2", 0.2),
          ("Sprinkles", "decoration/sprinkle_square_3", 0.7), ("Chocolate", "decoration/chocolate_square_1", 0.9)]
circle = [("Cream", "decoration/cream_circle_chocolate", 0.5), ("Syrup", "decoration/syrup_circle_4", 0.25),
          ("Sprinkles", "decoration/sprinkle_circle_1", 0.65), ("Chocolate", "decoration/chocolate_circle_5", 0.85)]
dolls = ["decoration/doll_bear", "decoration/doll_bunny", "decoration/doll_princess"]
for i in range(8):
    mold = i % 2
    layers = (square if mold == 0 else circle)[:4 - i % 3]
    d = {"version": 1, "mold": mold, "cake": i % 6,
         "layers": [{"part": p, "sprite": s, "x": 0, "y": y} for p, s, y in layers],
         "doll": {"part": "Doll", "sprite": dolls[i % 3], "x": 0, "y": 1.7} if i % 4 != 3 else None,
         "box": i % 5, "ribbon": (i + 2) % 5, "date": "2026-12-2%dT1%d:00:00.000Z" % (i // 4, i)}
    open("%s/photo-2026122%dT1%d0000000Z.json" % (sys.argv[1], i // 4, i), "w").write(json.dumps(d))
PY
cat > "$work/album.sh" <<'INNER'
set -euo pipefail
source "$WINDOW_LIB"
"$GAME" --scene 0 --size 1280x720 --data-dir "$WORK/album-data" --seed 1 --verbose > "$WORK/album.log" 2>&1 &
pid=$!
wait_for_window "$WORK/album.log" $pid
sleep 2
# The picture button at canvas (700, 120), the second photo at (0, 168), the save button at (420, 10).
xdotool mousemove --window "$win" 1167 270 click --window "$win" 1
for i in $(seq 1 50); do grep -q "Photo Album" "$WORK/album.log" && break; sleep 0.2; done
sleep 2; import -window root "$OUT/album-board.png"
xdotool mousemove --window "$win" 640 234 click --window "$win" 1
sleep 2; import -window root "$OUT/album-large.png"
xdotool mousemove --window "$win" 956 352 click --window "$win" 1
for i in $(seq 1 50); do ls "$WORK"/album-data/photos/cake-*.png >/dev/null 2>&1 && break; sleep 0.2; done
kill $pid; wait $pid || true
INNER
GAME="$game" WORK="$work" OUT="$out" timeout 120 xvfb-run -a -s "-screen 0 1280x720x24" bash "$work/album.sh"
grep -q "Photo Album" "$work/album.log" || { echo "the album did not open"; tail -20 "$work/album.log"; exit 1; }
saved=("$work"/album-data/photos/cake-*.png)
[ -f "${saved[0]}" ] || { echo "the photo was not saved as a picture"; tail -20 "$work/album.log"; exit 1; }
cp "${saved[0]}" "$out/album-saved-photo.png"
for s in album-board album-large; do
  sd=$(convert "$out/$s.png" -colorspace Gray -format '%[fx:standard_deviation]' info:)
  awk -v sd="$sd" 'BEGIN { exit !(sd > 0.02) }' || { echo "   $s.png is blank (deviation $sd)"; exit 1; }
done
differ=$(compare -metric AE -fuzz 5% "$out/album-board.png" "$out/album-large.png" null: 2>&1 || true)
awk -v d="${differ%% *}" 'BEGIN { exit !(d > 10000) }' || { echo "the large view looks like the board ($differ pixels differ)"; exit 1; }
echo "   the album opened, a photo was shown large and saved as $(basename "${saved[0]}")"
