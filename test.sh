#!/usr/bin/env bash
# Builds everything and runs every test; window tests run on a virtual display (Xvfb, Mesa software GL).
# Test projects run one after another: two windows opening at once on one Xvfb display can crash GL set-up.
# Installs what it needs on a fresh Debian machine: xvfb and xauth, and xdotool for the real-click test (as root, or through sudo).
set -uo pipefail
cd "$(dirname "$0")"

if ! command -v xvfb-run >/dev/null 2>&1 || ! command -v xauth >/dev/null 2>&1 || ! command -v xdotool >/dev/null 2>&1; then
    echo "test.sh: installing xvfb, xauth and xdotool for the window tests"
    SUDO=""
    [ "$(id -u)" -ne 0 ] && command -v sudo >/dev/null 2>&1 && SUDO="sudo"
    { $SUDO apt-get update -qq && $SUDO apt-get install -y -qq --no-install-recommends xvfb xauth xdotool; } >/dev/null 2>&1 \
        || echo "test.sh: could not install xvfb/xauth; window tests will be skipped"
fi

dotnet build CityPatrol.slnx -c Release -nologo -v quiet || exit 1

log=$(mktemp)
if command -v xvfb-run >/dev/null 2>&1 && command -v xauth >/dev/null 2>&1; then
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet test CityPatrol.slnx -c Release --no-build -nologo -m:1 2>&1 | tee "$log"
else
    dotnet test CityPatrol.slnx -c Release --no-build -nologo -m:1 2>&1 | tee "$log"
fi
status=${PIPESTATUS[0]}
if grep -q "exit code 139\|Segmentation fault" "$log"; then
    echo "test.sh: a test process died with exit 139: no display or GL (is Xvfb working?)"
fi

# One closing line over all test assemblies.
sum() { grep -oE "$1: +[0-9]+" "$log" | awk '{ n += $2 } END { print n + 0 }'; }
passed=$(sum Passed); failed=$(sum Failed); skipped=$(sum Skipped)
rm -f "$log"
echo "$passed passed, $failed failed, $skipped skipped"
exit "$status"
