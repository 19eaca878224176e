#!/usr/bin/env bash
# Runs a command with a display: the current one, or a private Xvfb when there is none.
if [ -n "${DISPLAY:-}" ]; then
  exec "$@"
fi
exec xvfb-run -a -s "-screen 0 1280x1024x24" "$@"
