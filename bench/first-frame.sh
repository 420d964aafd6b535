#!/usr/bin/env bash
# Process start to first frame: the launcher (Release build, offline, its shipped configuration) against
# bench/BareWindow, a bare window that draws the launcher's font at the launcher's atlas size. Both print
# "first frame N ms after process start"; they run alternated on one X server, so load on a shared
# machine hits both alike.
#
#   bench/first-frame.sh [ROUNDS]      (default 15; under xvfb-run when there is no DISPLAY)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-15}"

if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "$0" "$@"
fi

dotnet build src/Launcher -c Release -v q -nologo >/dev/null
dotnet build bench/BareWindow -c Release -v q -nologo >/dev/null
app="src/Launcher/bin/Release/net10.0"
bare="bench/BareWindow/bin/Release/net10.0/BareWindow.dll"
font="$app/Resources/Fonts/WenQuanYiMicroHei.ttf"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

ms() { grep -o 'first frame [0-9]*' | grep -o '[0-9]*$'; }
launcher_once() { LAUNCHER_DATA_DIR="$data" dotnet "$app/Launcher.dll" --quit-after 0 2>&1 | ms; }
bare_once() { dotnet "$bare" "$font" 2>&1 | ms; }

# Warm the disk cache and the runtime's own files once each.
launcher_once >/dev/null; bare_once >/dev/null

: > "$data/l"; : > "$data/b"; : > "$data/r"
for ((i = 1; i <= rounds; i++)); do
  l=$(launcher_once); b=$(bare_once)
  echo "$l" >> "$data/l"; echo "$b" >> "$data/b"
  echo "$l $b" | awk '{printf "%.2f\n", $1 / $2}' >> "$data/r"
done
stats() { sort -n "$1" | awk '{a[NR]=$1} END {m = (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2; printf "median %s, range %s-%s", m, a[1], a[NR]}'; }
echo "launcher first frame (ms): $(stats "$data/l")"
echo "bare window first frame (ms): $(stats "$data/b")"
echo "ratio launcher / bare, per round: $(stats "$data/r") over $rounds rounds"
