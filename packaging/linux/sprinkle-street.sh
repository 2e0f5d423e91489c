#!/bin/sh
# Starts the game from its folder beside this launcher: /usr/lib/sprinkle-street when installed,
# or wherever the tarball was unpacked.
here=$(dirname "$(readlink -f "$0")")
exec "$here/../lib/sprinkle-street/sprinkle-street" "$@"
