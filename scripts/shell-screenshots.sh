#!/usr/bin/env bash
# Takes the onboarding screenshots of docs/ from the desktop program under Xvfb: the scan scene at
# its start in English and in Japanese, its hint for a dark room, and that hint in Hindi. The program runs on real time,
# so the frame counts aim at the second after the first instruction has faded in and before the
# first plane is found; look at the pictures before committing them.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 MSBUILDDISABLENODEREUSE=1
dotnet build src/BubbleScan.Desktop -v q -nologo >/dev/null
program=$(pwd)/src/BubbleScan.Desktop/bin/Debug/net10.0/BubbleScan.Desktop.dll
docs=$(pwd)/docs
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export XDG_CONFIG_HOME=$work/config

# $1 screenshot, $2 frames, then settings for the program.
shot() {
  local file=$1 frames=$2
  shift 2
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$program" --scene 1 --screenshot "$docs/$file" --frames "$frames" \
    --DataFolder "$work/data" "$@"
}

shot scan-start-en.png "${EN_FRAMES:-26}" --language en
shot scan-start-ja.png "${JA_FRAMES:-22}" --language ja
shot hint-dark.png "${DARK_FRAMES:-30}" --language en --RoomLight 0.1
shot scan-start-hi.png "${HI_FRAMES:-30}" --language hi --RoomLight 0.1
