#!/usr/bin/env bash
# Installs what the build, the tests and the demo need and is not yet on the machine; arguments name extra
# Debian packages (the fuzzer's, for example).
set -euo pipefail

packages=(
  xvfb xauth                                   # headless display
  libgl1 libgl1-mesa-dri libglx-mesa0 libegl1   # software GL for the window
  libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
  libasound2 libpulse0                          # sound (the app runs silent without a device)
  libgtk-3-0                                    # needed by the OpenCV native library
  libvlc5 libvlc-dev vlc-plugin-base            # video player
  fonts-dejavu-core                             # UI and PDF fonts
  ffmpeg                                        # demo media and recordings
  curl                                          # the demo waits for the server with it
  chromium                                      # browser tests of the publisher console
  postgresql nginx                              # the server's replicas, their database and their balancer
  dbus gnome-keyring                            # a private keyring for the Secret Service tests
  openssl                                       # the TLS test makes its certificates
  lintian desktop-file-utils appstream systemd  # the Debian packages' checks
  librsvg2-bin binutils                         # the packages' icons and stripped libraries
  "$@"
)

sudo_cmd=()
[ "$(id -u)" -ne 0 ] && sudo_cmd=(sudo)
export DEBIAN_FRONTEND=noninteractive

missing=()
for p in "${packages[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
    # libasound2 is named libasound2t64 on newer Debian releases
    if [ "$p" = libasound2 ] && dpkg-query -W -f='${Status}' libasound2t64 2>/dev/null | grep -q "install ok installed"; then
      continue
    fi
    missing+=("$p")
  fi
done

if [ ${#missing[@]} -gt 0 ]; then
  echo "Installing: ${missing[*]}"
  # PostgreSQL and nginx run privately when needed: keep their packages from starting system services.
  if [ ! -e /usr/sbin/policy-rc.d ]; then
    printf '#!/bin/sh\nexit 101\n' | "${sudo_cmd[@]}" tee /usr/sbin/policy-rc.d >/dev/null
    "${sudo_cmd[@]}" chmod +x /usr/sbin/policy-rc.d
    trap '"${sudo_cmd[@]}" rm -f /usr/sbin/policy-rc.d' EXIT
  fi
  "${sudo_cmd[@]}" apt-get -o DPkg::Lock::Timeout=300 update -qq
  if ! "${sudo_cmd[@]}" apt-get -o DPkg::Lock::Timeout=300 install -y -qq --no-install-recommends "${missing[@]}"; then
    # retry one by one so a renamed package does not block the rest
    for p in "${missing[@]}"; do
      "${sudo_cmd[@]}" apt-get -o DPkg::Lock::Timeout=300 install -y -qq --no-install-recommends "$p" || \
        { [ "$p" = libasound2 ] && "${sudo_cmd[@]}" apt-get -o DPkg::Lock::Timeout=300 install -y -qq --no-install-recommends libasound2t64; } || \
        echo "warning: could not install $p" >&2
    done
  fi
fi

# The console's charting library (fetched by its build) and its browser tests come from npm.
if ! command -v npm >/dev/null 2>&1; then
  "${sudo_cmd[@]}" apt-get -o DPkg::Lock::Timeout=300 install -y -qq --no-install-recommends nodejs npm
fi
browser_tests="$(dirname "$0")/../tests/Console.Browser"
# npm ci records what it installed in node_modules/.package-lock.json: a newer lock file means packages changed.
if [ ! -f "$browser_tests/node_modules/.package-lock.json" ] ||
   [ "$browser_tests/package-lock.json" -nt "$browser_tests/node_modules/.package-lock.json" ]; then
  (cd "$browser_tests" && npm ci --no-audit --no-fund --loglevel=error)
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "error: the .NET 10 SDK is needed (dotnet on PATH)" >&2
  exit 1
fi
