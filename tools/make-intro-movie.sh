#!/usr/bin/env bash
# Makes the intro movie, src/Brumora.Desktop/Media/aaa.mp4: four seconds at 30 frames a second, 480 x 800, of a
# rider seen from behind on a road running into a sunset, with the game's title fading in. Everything is drawn by
# ffmpeg's own filters (geq for the picture, drawtext for the title), so the movie is made here, from nothing.
# Needs ffmpeg with libx264 and a bold sans font (Debian: apt-get install ffmpeg fonts-dejavu-core).
set -euo pipefail
cd "$(dirname "$0")/.."

out=${1:-src/Brumora.Desktop/Media/aaa.mp4}
font=${FONT:-/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf}
[[ -f $font ]] || { echo "make-intro-movie.sh: no font at $font (set FONT=...)" >&2; exit 1; }
command -v ffmpeg >/dev/null || { echo "make-intro-movie.sh: ffmpeg is not installed" >&2; exit 1; }

# One expression per colour channel; a pixel takes the colour of the first shape that covers it.
# ld(0) is the bike's centre x (it sways), ld(1) the road's half width on this row.
channel() {
    local sky_top=$1 sky_low=$2 grass=$3 road=$4 line=$5 tyre=$6 body=$7 light=$8 jacket=$9 helmet=${10} visor=${11}
    local bx='st(0,240+18*sin(T*2.2))'
    local hw='st(1,8+(Y-430)*0.63)'
    local head='lt(pow(X-ld(0),2)+pow(Y-528,2),pow(26,2))'
    local visorr='lt(abs(X-ld(0)),20)*between(Y,520,536)'
    local torso='lt(abs(X-ld(0)),30+(Y-560)*0.12)*between(Y,552,632)'
    local bar='lt(abs(X-ld(0)),62)*between(Y,598,606)'
    local tail='lt(abs(X-ld(0)),12)*between(Y,640,650)'
    local fender='lt(abs(X-ld(0)),34)*between(Y,632,668)'
    local wheel='lt(pow((X-ld(0))/15,2)+pow((Y-694)/30,2),1)'
    local shadow='lt(pow((X-ld(0))/60,2)+pow((Y-726)/9,2),1)'
    local onroad='lt(abs(X-240),ld(1))'
    local edge='lt(abs(abs(X-240)-ld(1)*0.9),ld(1)*0.025+0.5)'
    local dash='lt(abs(X-240),ld(1)*0.03+0.5)*lt(mod(2600/(Y-418)+T*9,2),1)'
    local sky="$sky_top+($sky_low-$sky_top)*Y/430"
    local ground="if($onroad,if($edge+$dash,$line,$road),$grass-mod(floor(2600/(Y-418)+T*9),2)*12)"
    # st() yields the value it stores, so both stores are multiplied away.
    echo "$bx*0+$hw*0+if(lt(Y,430),$sky,if($head,if($visorr,$visor,$helmet),if($torso,$jacket,if($bar,$tyre,if($tail,$light,if($fender,$body,if($wheel,$tyre,if($shadow,$road*0.5,$ground))))))))"
}

r=$(channel 24 252 70 64 235 22 200 255 40 236 30)
g=$(channel 40 160 140 66 235 22 30 90 70 236 40)
b=$(channel 110 96 62 74 225 24 40 90 160 242 70)

title="drawtext=fontfile=$font:text=BRUMORA:fontsize=74:fontcolor=white:borderw=5:bordercolor=0x0B1230:x=(w-text_w)/2:y=170:alpha='min(max((t-0.4)/0.8,0),1)'"
tag="drawtext=fontfile=$font:text=RIDE THE ENDLESS ROAD:fontsize=26:fontcolor=0xFFD54F:borderw=3:bordercolor=0x0B1230:x=(w-text_w)/2:y=276:alpha='min(max((t-1.3)/0.7,0),1)'"

mkdir -p "$(dirname "$out")"
ffmpeg -nostdin -hide_banner -loglevel error -y \
    -f lavfi -i "color=c=black:s=480x800:r=30:d=4,format=gbrp" \
    -vf "geq=r='$r':g='$g':b='$b',format=yuv420p,$title,$tag,fade=t=in:st=0:d=0.4,fade=t=out:st=3.5:d=0.5" \
    -an -c:v libx264 -preset veryslow -crf 30 -tune animation -pix_fmt yuv420p -movflags +faststart \
    "$out"
echo "wrote $out ($(stat -c %s "$out") bytes)"
