#!/usr/bin/env bash
# Every test: the headless engine and game tests, then the window smoke test on a real (or virtual) screen.
set -uo pipefail
cd "$(dirname "$0")"

failed=()
run() {
    echo "==> $*"
    if ! "$@"; then
        failed+=("$*")
    fi
}

run dotnet test tests/Engine.Tests
run dotnet test tests/Game.Tests

# The window tests send real presses with xdotool.
if ! command -v xdotool >/dev/null 2>&1 && [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "==> installing xdotool for the window tests"
    (apt-get install -y -qq xdotool >/dev/null 2>&1 || (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xdotool >/dev/null))
fi

if [ -n "${DISPLAY:-}" ]; then
    run dotnet test tests/Window.Tests
else
    # No display: the window tests run on a virtual screen.
    if ! command -v xvfb-run >/dev/null 2>&1; then
        if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
            echo "==> installing Xvfb for the window tests"
            apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth libgl1 libgl1-mesa-dri >/dev/null
        fi
    fi
    if command -v xvfb-run >/dev/null 2>&1; then
        run xvfb-run -a -s "-screen 0 1280x720x24" dotnet test tests/Window.Tests
    else
        echo "error: the window tests need a display or Xvfb (xvfb-run); install it (apt-get install xvfb) or run with DISPLAY set" >&2
        failed+=("window tests (no display, no Xvfb)")
    fi
fi

if [ ${#failed[@]} -gt 0 ]; then
    echo "FAILED:" >&2
    printf '  %s\n' "${failed[@]}" >&2
    exit 1
fi
echo "All tests passed."
