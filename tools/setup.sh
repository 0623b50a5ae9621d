# Sourced by ./test and ./play: installs what a fresh Debian machine with only the .NET SDK lacks.
# Debian packages the game and its tests need at run time:
#   xvfb, xauth   virtual screen for windowed tests and screenshots without a display
#   fonts-noto-core   Noto Sans and Noto Sans Arabic UI
#   libfribidi0   the Unicode bidirectional algorithm for right-to-left text
#   libfontconfig1, libgl1, libgl1-mesa-dri, libglx-mesa0   Skia's font lookup and software OpenGL
#   xdotool   the pointer drags of the windowed test that plays a battle with the mouse
HEXHOLD_DEB_PACKAGES=(xvfb xauth fonts-noto-core libfribidi0 libfontconfig1 libgl1 libgl1-mesa-dri libglx-mesa0 xdotool)

hexhold_missing_packages() {
  local p missing=()
  command -v dpkg-query >/dev/null 2>&1 || return 0
  for p in "${HEXHOLD_DEB_PACKAGES[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  printf '%s\n' "${missing[@]}"
}

hexhold_install_packages() {
  local missing
  mapfile -t missing < <(hexhold_missing_packages | sed '/^$/d')
  [ "${#missing[@]}" -eq 0 ] && return 0
  if [ "$(id -u)" -eq 0 ]; then
    echo "setup: installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "setup: missing Debian packages: ${missing[*]}" >&2
    echo "setup: run this, then try again:  sudo apt-get install -y ${missing[*]}" >&2
    return 1
  fi
}

hexhold_dotnet_env() {
  export DOTNET_CLI_TELEMETRY_OPTOUT=1
  export DOTNET_NOLOGO=1
  export DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
  # No sound card on servers and CI: OpenAL's null driver keeps audio code running silently.
  if [ -n "${CI:-}" ] || [ ! -e /dev/snd ]; then export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"; fi
}
