#!/usr/bin/env bash
# Takes the account screenshots of docs/ from the desktop program under Xvfb, driven like a user
# through xdotool: the login form, the sign-up form with a red warning, the home panel after an
# automatic login from the saved session, the profile panel and its diagnostics after a transfer test. Needs xvfb-run and xdotool.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 MSBUILDDISABLENODEREUSE=1
dotnet build src/BubbleScan.Desktop -v q -nologo >/dev/null
program=$(pwd)/src/BubbleScan.Desktop/bin/Debug/net10.0/BubbleScan.Desktop.dll
docs=$(pwd)/docs
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# Its own data folder and key folder, so the user's saved session is never touched.
export XDG_CONFIG_HOME=$work/config
data=$work/data

# One run of the program inside Xvfb: $1 screenshot, $2 frames, then the user's steps as a function name.
run() {
  local shot=$1 frames=$2 steps=${3:-none}
  xvfb-run -a -s "-screen 0 540x960x24" bash -c "
    set -u
    click() { xdotool mousemove --window \$W \$1 \$2; sleep 0.15; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.3; }
    typed() { xdotool type --delay 30 \"\$1\"; sleep 0.2; }
    none() { :; }
    signup() {
      click 270 668; sleep 0.8
      click 270 294; typed Ada;  click 270 368; typed Lovelace; click 270 442; typed ada
      click 270 516; typed ada@example.org; click 270 590; typed analytical-engine
      click 270 664; typed \"\$1\"; click 270 740
    }
    mismatch() { signup analytical-engin; }
    account() { signup analytical-engine; }
    profile() { click 270 491; }
    diagnostics() { click 270 491; sleep 1.5; click 270 732; sleep 1; click 270 620; sleep 4; }
    dotnet '$program' --screenshot '$shot' --frames $frames --data-dir '$data' > '$work/run.log' 2>&1 &
    P=\$!
    for i in \$(seq 1 50); do W=\$(xdotool search --name BubbleScan 2>/dev/null | head -1); [ -n \"\$W\" ] && break; sleep 0.2; done
    sleep 2
    $steps
    xdotool mousemove --window \$W 530 950
    wait \$P
  "
}

run "$docs/login.png" 90
run "$docs/signup-warning.png" 800 mismatch
# Signs up and logs in, which saves the session for the next runs.
run "$work/signed-up.png" 1200 account
[ -f "$data/toasty.dat" ] || { echo "the sign-up did not log in; no saved session" >&2; exit 1; }
run "$docs/home.png" 120
run "$docs/profile.png" 240 profile
run "$docs/diagnostics.png" 900 diagnostics
echo "wrote docs/login.png docs/signup-warning.png docs/home.png docs/profile.png docs/diagnostics.png"
