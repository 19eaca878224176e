# Sourced by the test command: starts a private D-Bus session and an unlocked gnome-keyring on it, for the Secret
# Service tests, and exports its address as MIREBOLT_TEST_KEYRING_BUS only: the app under test keeps to its own
# encrypted file, so no session leaks from one end-to-end script into another. stop_private_keyring ends both.
keyring_home=$(mktemp -d)
chmod 700 "$keyring_home"
keyring_bus=$(dbus-daemon --session --fork --nopidfile --print-address=1 --print-pid=1 \
  --address="unix:path=$keyring_home/bus" | tr '\n' ' ')
read -r keyring_address keyring_bus_pid <<< "$keyring_bus"
export MIREBOLT_TEST_KEYRING_BUS=$keyring_address
# The password on stdin creates and unlocks the default ("login") collection in the private home; an empty one
# leaves it uncreated. It is a throwaway keyring of the test run, deleted at the end.
printf 'mirebolt-tests' | DBUS_SESSION_BUS_ADDRESS=$keyring_address HOME=$keyring_home \
  XDG_DATA_HOME=$keyring_home/data XDG_RUNTIME_DIR=$keyring_home gnome-keyring-daemon --unlock --components=secrets >/dev/null

stop_private_keyring() {
  # The daemon forks away from its starter; it is found as the owner of the Secret Service name.
  local keyring_pid
  keyring_pid=$(dbus-send --bus="$keyring_address" --print-reply --dest=org.freedesktop.DBus /org/freedesktop/DBus \
    org.freedesktop.DBus.GetConnectionUnixProcessID string:org.freedesktop.secrets 2>/dev/null | sed -n 's/.*uint32 //p')
  [ -n "$keyring_pid" ] && kill "$keyring_pid" 2>/dev/null
  kill "$keyring_bus_pid" 2>/dev/null
  rm -rf "$keyring_home"
}
