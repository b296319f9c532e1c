# Installs the Debian packages the client needs, only when missing. Sourced by run.sh and test.sh.
# As root it installs them; otherwise it prints the exact apt-get line and stops.

CLIENT_PACKAGES=(
  xvfb xauth                                        # a display for window tests and headless machines
  libgl1-mesa-dri libglx-mesa0 libgl1              # Mesa llvmpipe: OpenGL 4.5 without a GPU
  pkg-config cmake gcc                              # the native libraries in native/
  libavformat-dev libavcodec-dev libavutil-dev libswscale-dev   # video decoding
  xdotool                                           # real clicks on the player's window in end-to-end tests
  curl                                              # run-road.sh waits for the dev server with it
)

ensure_packages() {
  local missing=()
  local pkg
  for pkg in "${CLIENT_PACKAGES[@]}"; do
    if [[ "$(dpkg-query -W -f='${db:Status-Abbrev}' "$pkg" 2>/dev/null)" != ii* ]]; then
      missing+=("$pkg")
    fi
  done
  if ((${#missing[@]} == 0)); then
    return 0
  fi
  local line="apt-get install -y --no-install-recommends --no-upgrade ${missing[*]}"
  if [[ "$(id -u)" != 0 ]]; then
    echo "Missing Debian packages: ${missing[*]}" >&2
    echo "Install them first:  sudo apt-get update && sudo $line" >&2
    exit 1
  fi
  echo "Installing: ${missing[*]}"
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends --no-upgrade "${missing[@]}" >/dev/null
}

ensure_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "The .NET 10 SDK is needed (dotnet on PATH)." >&2
    exit 1
  fi
}

# Runs a command under Xvfb when there is no display.
with_display() {
  if [[ -n "${DISPLAY:-}" ]]; then
    "$@"
  else
    xvfb-run -a -s "-screen 0 1920x1080x24" "$@"
  fi
}
