#!/usr/bin/env bash
# Plays level 1 to a win with the mouse, as a person would, on a virtual screen: the window test's own play
# (tests/Hexhold.Desktop.Tests/Windowed/PointerPlayTests.cs), driven by xdotool, following the lesson's hand, then
# winning, tapping the win panel and leaving through the clouds. Pictures of the play go into FOLDER:
#   1-lesson-hand  2-group-lesson  3-battle  4-win-panel  5-win-NN (the coins flying and counting)  6-clouds  7-menu
# Usage: tools/play-level1.sh FOLDER
set -uo pipefail
if [ $# -ne 1 ] || [ -z "$1" ]; then
  echo "usage: tools/play-level1.sh FOLDER   (the folder the pictures of the play are saved in)" >&2
  exit 1
fi
mkdir -p "$1" 2>/dev/null || { echo "play-level1: cannot make the folder $1" >&2; exit 2; }
out=$(cd "$1" && pwd)
cd "$(dirname "$0")/.."
source tools/setup.sh
# ImageMagick's import takes the pictures of the virtual screen.
HEXHOLD_DEB_PACKAGES+=(imagemagick)
hexhold_install_packages || exit 1
hexhold_dotnet_env
export ALSOFT_DRIVERS=null
rm -f "$out"/[1-7]-*.png
dotnet build tests/Hexhold.Desktop.Tests -c Debug --verbosity quiet -nologo || exit 1
# Its own virtual screen always: on a desktop, other windows could lie over the game and take the clicks.
HEXHOLD_PLAY_SHOTS="$out" DISPLAY= xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet test tests/Hexhold.Desktop.Tests --no-build -c Debug --filter "DisplayName~PointerPlayTests&DisplayName~level: 1" \
  --logger "console;verbosity=minimal"
status=$?
echo "play-level1: pictures in $out:"
ls "$out"
exit $status
