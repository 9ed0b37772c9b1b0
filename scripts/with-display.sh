#!/usr/bin/env bash
# Runs a command with a display: the user's own, or a private Xvfb when there is none (CI, ssh, containers).
# VELA_FORCE_XVFB=1 uses a private Xvfb even when a display exists (keeps test windows off the desktop).
set -euo pipefail
if [ -n "${DISPLAY:-}" ] && [ -z "${VELA_FORCE_XVFB:-}" ]; then exec "$@"; fi
command -v Xvfb >/dev/null || { echo "with-display: Xvfb is missing (scripts/setup.sh installs it)" >&2; exit 1; }

# Xvfb picks a free display itself and writes its number to the pipe: no races between parallel runs.
fifo="$(mktemp -u "${TMPDIR:-/tmp}/vela-xvfb.XXXXXX")"
mkfifo "$fifo"
# In a session of its own: Ctrl+C in the terminal is for the program, which quits gracefully on it, and must
# not take its display away first (the cleanup below ends the server once the program is done).
setsid Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$fifo" >/dev/null 2>&1 &
xvfb_pid=$!
cleanup() { kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; rm -f "$fifo"; }
trap cleanup EXIT
number=""
if ! read -r -t 15 number <"$fifo" || [ -z "$number" ]; then
  echo "with-display: Xvfb did not start" >&2
  exit 1
fi
export DISPLAY=":$number"
status=0
"$@" || status=$?
exit $status
