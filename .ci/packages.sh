# The Debian packages the tests need, kept in one list for test.sh and CI. Sourced, not run.

# Needed by every run: the audio library the host loads at start.
BASE_PACKAGES=(libasound2)
# Needed to draw the window tests: a virtual X display, Mesa's software OpenGL, the X libraries the window library
# opens, and the font the text tests measure.
# xdotool and x11-utils (xwininfo) drive the focus, size and keys of the desktop-manner window tests, F9 in the
# replay tests, and the mouse, clicks and keys of the gaze tests.
WINDOW_PACKAGES=(xvfb xauth libgl1-mesa-dri libgl1 libglx-mesa0 libxrandr2 libxinerama1 libxcursor1 libxi6 fonts-dejavu-core xdotool x11-utils)

# Prints the packages of the given names that are not installed (nothing where dpkg cannot tell).
missing_packages() {
  command -v dpkg-query >/dev/null 2>&1 || return 0
  local p
  for p in "$@"; do
    dpkg-query -W -f='${Status}\n' "$p" 2>/dev/null | grep -q 'install ok installed' && continue
    # Newer releases ship the library under a new name that provides the old one.
    dpkg-query -W -f='${Status}\n' "${p}t64" 2>/dev/null | grep -q 'install ok installed' && continue
    echo "$p"
  done
}

# Installs the given packages when this shell may (root with apt-get); returns 1 when it may not.
install_packages() {
  [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1 || return 1
  echo "installing $*"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -q && apt-get install -y -q --no-install-recommends "$@"
}
