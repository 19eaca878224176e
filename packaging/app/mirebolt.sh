#!/bin/sh
# The installed program lives with its own runtime and libraries in /usr/lib/mirebolt.
exec /usr/lib/mirebolt/Mirebolt "$@"
