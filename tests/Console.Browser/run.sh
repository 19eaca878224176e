#!/usr/bin/env bash
# Runs the console's browser tests (TAP on stdout); the server must be built (scripts/test.sh builds it).
set -euo pipefail
cd "$(dirname "$0")"
# installs again when the lock file is newer than what npm ci last installed
if [ ! -f node_modules/.package-lock.json ] || [ package-lock.json -nt node_modules/.package-lock.json ]; then
  npm ci --no-audit --no-fund --loglevel=error >&2
fi
exec node --test --test-reporter=tap --test-timeout=600000 console.test.mjs
