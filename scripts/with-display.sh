#!/usr/bin/env bash
# Runs a command with a display: the user's own, or a private Xvfb when there is none.
set -euo pipefail
if [ -n "${DISPLAY:-}" ] && [ -z "${VELA_FORCE_XVFB:-}" ]; then exec "$@"; fi
for n in $(seq 90 140); do
  if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then display=":$n"; break; fi
done
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb_pid=$!
trap 'kill $xvfb_pid 2>/dev/null || true' EXIT
for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
export DISPLAY="$display"
"$@"
