#!/usr/bin/env bash
# Makes the local server's house-ad clip (src/LocalServer/Media/house-ad.mp4): eight seconds in the
# game's look, drawn by ffmpeg's own filters (no source pictures): bricks that break one by one under
# a bouncing ball, the brand, three short lines and a closing "play free" card.
# Needs ffmpeg with libfreetype and the DejaVu fonts. The same run makes the same file.
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-src/LocalServer/Media/house-ad.mp4}
bold=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
plain=/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf
W=288; H=512; T=8

# Three rows of seven bricks; brick i of the middle and bottom rows breaks at 0.5 s + i * 0.3 s.
colours=(0x3b82f6 0x8b5cf6 0xec4899 0xf59e0b 0x10b981 0x06b6d4 0xef4444)
bricks=""
for row in 0 1 2; do
  for i in 0 1 2 3 4 5 6; do
    x=$((8 + i * 40)); y=$((150 + row * 26))
    c=${colours[$(( (i + row) % 7 ))]}
    gone=""
    if [ "$row" -gt 0 ]; then gone=":enable='lt(t,$(awk "BEGIN{print 0.5 + (($row - 1) * 7 + $i) * 0.3}"))'"; fi
    bricks+="drawbox=x=$x:y=$y:w=36:h=22:color=${c}@1:t=fill$gone,"
  done
done

# The ball bounces between the bricks and the paddle; the paddle follows it.
ball="drawbox=x='20+abs(mod(t*150,496)-248)-6':y='232+abs(mod(t*260,360)-180)-6':w=12:h=12:color=0xfff4c2@1:t=fill"
paddle="drawbox=x='20+abs(mod(t*150,496)-248)-32':y=420:w=64:h=10:color=white@0.95:t=fill"
text() { echo "drawtext=fontfile=$1:text='$2':fontsize=$3:fontcolor=$4:x=(w-text_w)/2:y=$5:enable='$6'"; }

filters="${bricks}${ball},${paddle},"
filters+="drawbox=x=0:y=0:w=$W:h=118:color=0x0b1030@0.9:t=fill,"
filters+="$(text "$bold" 'ORVEL' 44 white 24 'gte(t,0)'),"
filters+="$(text "$plain" 'Games and Prizes' 15 0xbfd0fa 76 'gte(t,0)'),"
filters+="$(text "$bold" 'Break the bricks' 24 white 456 'between(t,0,2.6)'),"
filters+="$(text "$bold" 'Win tickets' 24 0xfacc15 456 'between(t,2.6,5)'),"
filters+="drawbox=x=0:y=118:w=$W:h=$((H - 118)):color=0x0b1030@0.88:t=fill:enable='gte(t,5)',"
filters+="$(text "$plain" 'Every play counts in the draw' 15 0xbfd0fa 210 'gte(t,5)'),"
filters+="$(text "$bold" 'TUMBLOR' 40 0xfacc15 250 'gte(t,5)'),"
filters+="drawbox=x=64:y=330:w=160:h=52:color=0x22a55b@1:t=fill:enable='gte(t,5.4)',"
filters+="$(text "$bold" 'PLAY FREE' 22 white 344 'gte(t,5.4)')"

ffmpeg -hide_banner -loglevel error -y -f lavfi -i "color=c=0x141a3a:s=${W}x${H}:r=15:d=$T" \
  -vf "$filters" -c:v libx264 -preset veryslow -crf 30 -pix_fmt yuv420p -threads 1 -bitexact -an \
  -movflags +faststart "$out"
ls -l "$out"
