#!/usr/bin/env bash
# Takes the screenshots of long names and failures for docs/ from the desktop program under Xvfb, driven
# like a user through xdotool, against the local service run on its own so the script can make the user
# and the projects with curl and stop the service later: the home panel and the profile of a
# 48-character user name, the projects list with a 256-character project name, the list that could not
# be loaded with its retry, and the login that could not reach the service. Needs xvfb-run, xdotool,
# curl and python3.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 MSBUILDDISABLENODEREUSE=1
dotnet build src/BubbleScan.Desktop -v q -nologo >/dev/null
dotnet build src/BubbleScan.Server -v q -nologo >/dev/null
program=$(pwd)/src/BubbleScan.Desktop/bin/Debug/net10.0/BubbleScan.Desktop.dll
server=$(pwd)/src/BubbleScan.Server/bin/Debug/net10.0/BubbleScan.Server.dll
docs=$(pwd)/docs
work=$(mktemp -d)
service_pid=
cleanup() { [ -n "$service_pid" ] && kill "$service_pid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
# Its own data folder and key folder, so the user's saved session is never touched.
export XDG_CONFIG_HOME=$work/config
data=$work/data

dotnet "$server" --port 0 --data-dir "$work/service" > "$work/service.log" 2>&1 &
service_pid=$!
for i in $(seq 1 100); do grep -q "^Certificate: " "$work/service.log" 2>/dev/null && break; sleep 0.2; done
base=$(sed -n 's/^BubbleScan local service at //p' "$work/service.log")
cert=$(sed -n 's/^Certificate: //p' "$work/service.log")
[ -n "$base" ] && [ -n "$cert" ] || { echo "the service did not start" >&2; cat "$work/service.log" >&2; exit 1; }

user="Maximiliane-Wilhelmina.von-Hohenzollern-Sigmarin"   # 48 characters
password="long-names-1"
long=$(python3 -c "print(('Grandmother\'s blue-and-white porcelain teapot with the chipped spout, ' * 4)[:256])")
get() { curl -sS --cacert "$cert" -G "$base/$1/" "${@:2}"; }
get makeNewUser --data-urlencode "username=$user" --data-urlencode "password=$password" --data-urlencode "email=max@example.org" \
  --data-urlencode "firstName=Maximiliane-Wilhelmina" --data-urlencode "lastName=von Hohenzollern-Sigmaringen-Auerbach" >/dev/null
answer=$(get password --data-urlencode "username=$user" --data-urlencode "password=$password" --data-urlencode "apiKey=NULL" --data-urlencode "m=123456")
key=$(python3 -c "import json,sys; k=json.loads(sys.argv[1])['apiKey']; print(k.replace('K9bubbleScanQ','')[1:])" "$answer")
for name in "$long" "Vase" "Garden gnome with a fishing rod and a lantern"; do
  get makeProject --data-urlencode "username=$user" --data-urlencode "apiKey=$key" --data-urlencode "password=$password" \
    --data-urlencode "sequenceName=$name" --data-urlencode "m=48151623420" --data-urlencode "Smooth=50" --data-urlencode "iterations=3" \
    --data-urlencode "newFileName=none" --data-urlencode "newTextureName=none" --data-urlencode "textureOptimizationPrecent=512" \
    --data-urlencode "meshOptimizationPrecent=20" --data-urlencode "ProcessType=photogrammetry" --data-urlencode "DataType=RGB" \
    --data-urlencode "DataInType=mobile" --data-urlencode "DataInVersion=image" --data-urlencode "MeshOptimizationType=Decimate" \
    --data-urlencode "TextureOptimizationType=Resize" --data-urlencode "SendBackData=Return" >/dev/null
done

# One run of the program inside Xvfb: $1 screenshot, $2 frames, then the user's steps as a function name.
# A busy machine's X server may not take the window at once: a run that opened none is tried again.
run() {
  for attempt in 1 2 3 4; do once "$@" && return 0; echo "trying again" >&2; sleep 2; done
  return 1
}

once() {
  local shot=$1 frames=$2 steps=${3:-none}
  xvfb-run -a -s "-screen 0 540x960x24" bash -c "
    set -u
    click() { xdotool mousemove --window \$W \$1 \$2; sleep 0.15; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.3; }
    typed() { xdotool type --delay 20 \"\$1\"; sleep 0.2; }
    none() { :; }
    login() { click 270 356; typed '$user'; click 270 430; typed '$password'; click 270 506; }
    projects() { sleep 3; click 270 414; }
    profile() { sleep 3; click 270 492; }
    failed() { sleep 4; kill $service_pid; sleep 1; click 270 414; }
    dotnet '$program' --screenshot '$shot' --frames $frames --data-dir '$data' --service '$base' --TrustedCertificate '$cert' > '$work/run.log' 2>&1 &
    P=\$!
    for i in \$(seq 1 150); do W=\$(xdotool search --name BubbleScan 2>/dev/null | head -1); [ -n \"\$W\" ] && break; sleep 0.2; done
    [ -n \"\$W\" ] || { echo 'no window opened' >&2; cat '$work/run.log' >&2; exit 1; }
    sleep 2
    $steps
    xdotool mousemove --window \$W 530 950
    wait \$P
  "
}

run "$docs/home-long-name.png" 900 login
[ -f "$data/toasty.dat" ] || { echo "the login did not go through; no saved session" >&2; tail "$work/run.log" >&2; exit 1; }
run "$docs/profile-long-name.png" 700 profile
run "$docs/projects-long-name.png" 700 projects
run "$docs/projects-failed.png" 800 failed
service_pid=
run "$docs/login-unreachable.png" 400
echo "wrote docs/home-long-name.png docs/profile-long-name.png docs/projects-long-name.png docs/projects-failed.png docs/login-unreachable.png"
