#!/usr/bin/env bash
# Builds everything and runs the game in a window. Without a display it starts a virtual one
# (Xvfb), so the same command works on a headless machine. Extra arguments go to the player.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Player/Player.csproj -c Release -nologo -v q
dotnet build tools/ContentBuilder/ContentBuilder.csproj -c Release -nologo -v q
if [ -x tools/ContentBuilder/bin/Release/net10.0/ContentBuilder ] && [ -f game/build.json ]; then
  dotnet run --project tools/ContentBuilder -c Release --no-build -- game out/content
fi
# The built-in main archive lies in the application's data folder (out/data, or the --data-dir given);
# the player's own content server serves the rest of out/content (configuration, patches, server list).
data_dir=""
args=("$@")
for ((i = 0; i < ${#args[@]}; i++)); do
  case "${args[i]}" in
    --data-dir) data_dir="${args[i+1]:-}" ;;
    --data-dir=*) data_dir="${args[i]#--data-dir=}" ;;
  esac
done
own_data=()
if [ -z "$data_dir" ]; then data_dir=out/data; own_data=(--data-dir "$data_dir"); fi
mkdir -p "$data_dir"
if [ -f out/content/main.zip ]; then cp -f out/content/main.zip "$data_dir/main.zip"; fi
# The widget gallery's Media page plays this clip from the streaming assets; it is made once from ffmpeg's colour bars.
clip="$data_dir/StreamingAssets/media/bars.mp4"
if [ ! -f "$clip" ] && command -v ffmpeg >/dev/null; then
  mkdir -p "$(dirname "$clip")"
  ffmpeg -v error -y -f lavfi -i smptebars=size=320x240:rate=25:duration=20 -pix_fmt yuv420p "$clip" || rm -f "$clip"
fi
player=(dotnet src/Player/bin/Release/net10.0/Player.dll "${own_data[@]}" "$@")
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" "${player[@]}"
fi
exec "${player[@]}"
