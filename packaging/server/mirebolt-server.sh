#!/bin/sh
# The installed server lives with its own runtime in /usr/lib/mirebolt-server.
exec /usr/lib/mirebolt-server/Mirebolt.ContentServer "$@"
