#!/usr/bin/env bash
# The mixing stage played in a real window under Xvfb with real key presses alone (xdotool key):
# Return presses what the focus stands on (a carry is two presses), a held Return stirs the whisk.
# Screenshots with the focus ring go to $CI_ARTIFACTS (or artifacts/keys).
# usage: key-checks.sh BIN_DIR
set -euo pipefail
source "$(dirname "$0")/window-lib.sh"
window_checks_begin "${1:-}" keys

cat > "$work/keys.sh" <<'INNER'
set -euo pipefail
source "$WINDOW_LIB"
log="$WORK/keys.log"
"$GAME" --scene 3 --mold 1 --size 1280x720 --until-scene 4 --data-dir "$WORK/d" --seed 1 --verbose > "$log" 2>&1 &
pid=$!
wait_for_window "$log" $pid
xdotool windowfocus --sync "$win" 2>/dev/null || true
shots=0
# What can be touched now, as the game writes it: the last block of "now:" lines.
last_now() { grep -a "^now: " "$log" | tail -n 3 || true; }
for i in $(seq 1 200); do
  kill -0 $pid 2>/dev/null || break
  now=$(last_now)
  if echo "$now" | tail -n1 | grep -q "whiskMachine$"; then
    # The whisk stirs while Return is held.
    xdotool keydown --window "$win" Return; sleep 4; xdotool keyup --window "$win" Return
  else
    xdotool key --window "$win" Return
  fi
  sleep 0.5
  # A picture now and then, the ring on what the focus stands on.
  if [ $shots -lt 4 ] && [ $((i % 3)) = 1 ]; then import -window root "$OUT/keys-mixing-$shots.png"; shots=$((shots + 1)); fi
done
for i in $(seq 1 50); do kill -0 $pid 2>/dev/null || break; sleep 0.2; done
if kill -0 $pid 2>/dev/null; then echo "the keys did not finish the mixing stage"; kill $pid; tail -n 20 "$log"; exit 1; fi
wait $pid
INNER
echo "-- the mixing stage with xdotool key alone"
GAME="$game" WORK="$work" OUT="$out" timeout 110 xvfb-run -a -s "-screen 0 1280x720x24" bash "$work/keys.sh"
echo "   played through to the filling stage; screenshots in $out"
