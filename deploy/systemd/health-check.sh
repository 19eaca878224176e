#!/usr/bin/env bash
# For mirebolt-health.service: every active replica must answer /health/live within 5 s, twice in a row, or it is
# restarted. Readiness (the database) is the balancer's business, not a reason to restart.
set -u
for unit in $(systemctl list-units --state=active --plain --no-legend 'mirebolt-replica@*.service' | awk '{print $1}'); do
  instance=${unit#mirebolt-replica@}; instance=${instance%.service}
  port=$instance
  if ! curl -fsS -m 5 -o /dev/null "http://127.0.0.1:$port/health/live" && ! curl -fsS -m 5 -o /dev/null "http://127.0.0.1:$port/health/live"; then
    echo "$unit does not answer on port $port: restarting it"
    systemctl restart "$unit"
  fi
done
