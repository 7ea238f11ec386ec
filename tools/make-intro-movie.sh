#!/usr/bin/env bash
# Makes the intro movie, src/Brumora.Desktop/Media/aaa.mp4, from the game itself: the program plays its IntroReel
# scene (a bike riding the five road types under the title) with --record, which steps the game 1/30 s a frame
# and saves each frame of its own renderer, and ffmpeg encodes the frames as JPEG pictures in an MP4 file: the game
# decodes those itself on every system (about 5 MB for its four and a half seconds, where H.264 would need a codec
# library in every package). Under Xvfb when there is no display, so it runs on a build machine too.
# Needs the .NET SDK, ffmpeg, and Xvfb or a display (Debian: sudo bash .ci/desktop-deps.sh). QUALITY (2 best to 31,
# default 8) trades picture for size.
set -euo pipefail
cd "$(dirname "$0")/.."

out=${1:-src/Brumora.Desktop/Media/aaa.mp4}
quality=${QUALITY:-8}
command -v ffmpeg > /dev/null || { echo "make-intro-movie.sh: ffmpeg is not installed" >&2; exit 1; }

dotnet build src/Brumora.Desktop -c Release -v quiet -nologo > /dev/null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# Beautiful: the world drawn at twice the size and filtered down. No leaderboard or ads to wait for.
run=(dotnet src/Brumora.Desktop/bin/Release/net10.0/Brumora.Desktop.dll --scene IntroReel --record "$work/frames"
    --data-dir "$work/data" --seed 1 --set display.quality=Beautiful --set ads.enabled=false
    --set leaderboard.baseAddress=http://127.0.0.1:9/ --exit-after 120)
if [[ -n ${DISPLAY:-} ]]; then
    "${run[@]}" > "$work/log" 2>&1 || { cat "$work/log" >&2; exit 1; }
else
    command -v xvfb-run > /dev/null || { echo "make-intro-movie.sh: no display and no xvfb-run" >&2; exit 1; }
    xvfb-run -a -s "-screen 0 1024x1280x24" "${run[@]}" > "$work/log" 2>&1 || { cat "$work/log" >&2; exit 1; }
fi
frames=$(find "$work/frames" -name '*.png' | wc -l)
((frames > 0)) || { echo "make-intro-movie.sh: the game recorded no frames" >&2; cat "$work/log" >&2; exit 1; }

mkdir -p "$(dirname "$out")"
ffmpeg -nostdin -hide_banner -loglevel error -y -framerate 30 -i "$work/frames/%05d.png" \
    -an -c:v mjpeg -q:v "$quality" -huffman optimal -pix_fmt yuvj420p -movflags +faststart \
    -fflags +bitexact -flags:v +bitexact "$out"
echo "wrote $out: $frames frames, $(stat -c %s "$out") bytes"
