#!/usr/bin/env bash
# Runs the console's browser tests (TAP on stdout); the server must be built (scripts/test.sh builds it).
set -euo pipefail
cd "$(dirname "$0")"
[ -d node_modules/playwright-core ] || npm ci --no-audit --no-fund --loglevel=error >&2
exec node --test --test-reporter=tap --test-timeout=600000 console.test.mjs
