#!/usr/bin/env bash
# Runs the tests: the whole solution, or the project or solution given first; further arguments go to `dotnet test`
# (for example --filter "FullyQualifiedName~Runner"). Window tests draw under a virtual X display when none is set,
# and fail, rather than skip, if they find none.
#   SKIP_WINDOW_TESTS=1 ./test.sh    for a machine without a display: the window tests are reported as skipped.
set -uo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_UI_LANGUAGE=en # the summary below reads the SDK's result lines, which are translated otherwise
export DOTNET_NOLOGO=1
. .ci/packages.sh

skip_windows=0
case "${SKIP_WINDOW_TESTS:-}" in 1 | true | yes) skip_windows=1 ;; esac

if ! command -v dotnet >/dev/null 2>&1; then
  echo "test.sh: the .NET SDK (dotnet) is not installed; see global.json for the version." >&2
  exit 1
fi

wanted=("${BASE_PACKAGES[@]}")
[ "$skip_windows" = 1 ] || wanted+=("${WINDOW_PACKAGES[@]}")
mapfile -t missing < <(missing_packages "${wanted[@]}")
if [ ${#missing[@]} -gt 0 ]; then
  if ! install_packages "${missing[@]}"; then
    echo "test.sh: these system packages are missing: ${missing[*]}. Install them with:" >&2
    echo "  sudo apt-get install -y --no-install-recommends ${missing[*]}" >&2
    [ "$skip_windows" = 1 ] || echo "or run the tests without the window tests: SKIP_WINDOW_TESTS=1 ./test.sh" >&2
    exit 1
  fi
fi

target=Game.sln
if [ $# -gt 0 ] && { [ -d "$1" ] || [[ "$1" == *.sln || "$1" == *.csproj ]]; }; then
  target=$1
  shift
fi

run() {
  if [ "$skip_windows" = 1 ]; then
    export SKIP_WINDOW_TESTS=1
    "$@"
  else
    export REQUIRE_WINDOW_TESTS=1
    if [ -n "${DISPLAY:-}" ] || [ -n "${WAYLAND_DISPLAY:-}" ]; then
      "$@"
    else
      xvfb-run -a -s "-screen 0 1280x720x24" "$@"
    fi
  fi
}

log=$(mktemp)
trap 'rm -f "$log"' EXIT
run dotnet test "$target" -c Release "$@" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
count() { grep -oE "$1: +[0-9]+," "$log" | awk '{s += $2} END {print s + 0}'; }
passed=$(count Passed)
failed=$(count Failed)
skipped=$(count Skipped)
if [ "$rc" = 0 ] && [ $((passed + failed + skipped)) = 0 ]; then
  echo "test.sh: no test ran." >&2
  rc=1
fi
[ "$skip_windows" = 1 ] && [ "$skipped" -gt 0 ] && echo "($skipped skipped: the window tests, as SKIP_WINDOW_TESTS asks)"
echo "Tests: $passed passed, $failed failed, $skipped skipped"
exit "$rc"
