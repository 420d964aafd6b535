#!/usr/bin/env bash
# What an up-to-date `dotnet run --project src/Launcher` spends before the app starts, against a
# one-project console app's `dotnet run`. Each side's overhead is its `dotnet run` time less the time of
# starting its built app directly; the two are alternated so that load on a shared machine hits both.
#
#   tools/run-overhead.sh [ROUNDS]      (default 7)
#
# The launcher runs without a display, so it stops at once with its one-line message: that keeps its own
# run time small and equal across rounds.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-7}"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/hello"
cat > "$work/hello/hello.csproj" <<'EOF'
<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup>
    <OutputType>Exe</OutputType>
    <TargetFramework>net10.0</TargetFramework>
    <ImplicitUsings>enable</ImplicitUsings>
  </PropertyGroup>
</Project>
EOF
echo 'Console.WriteLine("hello");' > "$work/hello/Program.cs"
# Outside the repository, so none of its build props apply to the yardstick.
printf '<Project />\n' > "$work/Directory.Build.props"
printf '<Project />\n' > "$work/Directory.Build.targets"

echo "building both once..." >&2
dotnet build "$work/hello" -v q -nologo >/dev/null
dotnet build src/Launcher -v q -nologo >/dev/null
hello_dll="$work/hello/bin/Debug/net10.0/hello.dll"
launcher_dll="src/Launcher/bin/Debug/net10.0/Launcher.dll"

now() { date +%s.%N; }
seconds() { # command... -> elapsed seconds on stdout; the command's output is dropped
  local t0 t1
  t0=$(now)
  "$@" >/dev/null 2>&1 || true
  t1=$(now)
  echo "$t1 - $t0" | bc -l
}
median() { sort -n | awk '{a[NR]=$1} END {if (NR%2) print a[(NR+1)/2]; else print (a[NR/2]+a[NR/2+1])/2}'; }

# One warm-up of each, so the first round does not pay for cold disk caches.
seconds dotnet run --project "$work/hello" >/dev/null
seconds env -u DISPLAY -u WAYLAND_DISPLAY dotnet run --project src/Launcher >/dev/null

: > "$work/hello.run"; : > "$work/hello.app"; : > "$work/launcher.run"; : > "$work/launcher.app"
for ((i = 1; i <= rounds; i++)); do
  seconds dotnet run --project "$work/hello" >> "$work/hello.run"
  seconds dotnet "$hello_dll" >> "$work/hello.app"
  seconds env -u DISPLAY -u WAYLAND_DISPLAY dotnet run --project src/Launcher >> "$work/launcher.run"
  seconds env -u DISPLAY -u WAYLAND_DISPLAY dotnet "$launcher_dll" >> "$work/launcher.app"
done

hr=$(median < "$work/hello.run"); ha=$(median < "$work/hello.app")
lr=$(median < "$work/launcher.run"); la=$(median < "$work/launcher.app")
ho=$(echo "$hr - $ha" | bc -l); lo=$(echo "$lr - $la" | bc -l)
range() { sort -n "$1" | awk 'NR==1{lo=$1} {hi=$1} END {printf "%.2f-%.2f", lo, hi}'; }
printf 'one-project app: dotnet run %.2f s (%s), app alone %.2f s, overhead %.2f s\n' "$hr" "$(range "$work/hello.run")" "$ha" "$ho"
printf 'launcher:        dotnet run %.2f s (%s), app alone %.2f s, overhead %.2f s\n' "$lr" "$(range "$work/launcher.run")" "$la" "$lo"
printf 'ratio of overheads (launcher / one-project app): %.2f over %d rounds (medians)\n' "$(echo "$lo / $ho" | bc -l)" "$rounds"
