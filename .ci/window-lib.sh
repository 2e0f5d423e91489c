# Shared by the checks that play the game in a real window under Xvfb (window-checks.sh, key-checks.sh,
# package-checks.sh): the scratch folders, and waiting for the game's window. Sourced, not run.

# window_checks_begin BIN_DIR NAME: $bin and $game from BIN_DIR, a scratch folder $work (removed on exit)
# holding the game's data, state and cache, and an empty artifact folder $out ($CI_ARTIFACTS/NAME, else
# artifacts/NAME); $WINDOW_LIB is exported, so a script run under xvfb-run can source this file too.
window_checks_begin() {
  bin=$(cd "${1:-src/Desktop/bin/Release/net10.0/linux-x64}" && pwd)
  game="$bin/sprinkle-street"
  work=$(mktemp -d)
  trap 'rm -rf "$work"' EXIT
  export XDG_DATA_HOME="$work/data" XDG_STATE_HOME="$work/state" XDG_CACHE_HOME="$work/cache"
  out="${CI_ARTIFACTS:-$PWD/artifacts}/$2"
  rm -rf "$out"
  mkdir -p "$out"
  WINDOW_LIB="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)/window-lib.sh"
  export WINDOW_LIB
}

# wait_for_window LOG PID: waits for "First frame" in the game's LOG (the sprites are drawn first, slower
# on a cold cache), then for its window (one found earlier may be one SDL replaced while it started).
# Sets $win; without a window it stops the game and ends the script with exit 1.
wait_for_window() {
  local log=$1 pid=$2 i
  for i in $(seq 1 150); do grep -q "First frame" "$log" 2>/dev/null && break; sleep 0.2; done
  win=""
  for i in $(seq 1 50); do
    win=$(xdotool search --onlyvisible --name "Sprinkle Street" 2>/dev/null | tail -n1 || true)
    [ -n "$win" ] && xdotool getwindowgeometry "$win" >/dev/null 2>&1 && return 0
    win=""
    sleep 0.2
  done
  echo "the window did not appear"
  tail -n 20 "$log" 2>/dev/null || true
  kill "$pid" 2>/dev/null || true
  exit 1
}
