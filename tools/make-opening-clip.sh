#!/usr/bin/env bash
# Regenerates resources/Splash/Opening.mp4, the splash's opening clip, from the project's own logo picture:
# the logo at the size the splash shows it, slowly drawing closer, with a short soft tone.
# The clip is committed, so a build needs no ffmpeg; rerun this after changing the logo.
set -euo pipefail
cd "$(dirname "$0")/.."

command -v ffmpeg >/dev/null || { echo "make-opening-clip: ffmpeg is needed (scripts/setup.sh installs it)" >&2; exit 1; }

fps=30
frames=90          # 3 seconds
size=540x960       # half the splash pictures' 1080x1920; the splash scales it to the canvas width
out=resources/Splash/Opening.mp4

# zoompan works on the full-size picture so the zoom stays smooth; the zoom eases out (1.0 to 1.4).
ffmpeg -v error -y \
  -loop 1 -framerate "$fps" -i resources/Splash/Logo.png \
  -f lavfi -i "sine=frequency=660:sample_rate=44100:duration=3" \
  -filter_complex "\
[0:v]format=rgb24,zoompan=z='1+0.4*(1-pow(1-on/$((frames - 1)),2))':x='iw/2-iw/zoom/2':y='ih/2-ih/zoom/2':d=$frames:s=$size:fps=$fps,format=yuv420p[v];\
[1:a]volume=0.25,afade=t=in:d=0.05,afade=t=out:st=0.2:d=1.6,aformat=channel_layouts=stereo[a]" \
  -map "[v]" -map "[a]" -frames:v "$frames" -t 3 \
  -c:v libx264 -preset veryslow -crf 26 -tune stillimage -pix_fmt yuv420p -bf 0 \
  -c:a aac -b:a 48k \
  -movflags +faststart -map_metadata -1 -fflags +bitexact -flags:v +bitexact -flags:a +bitexact \
  "$out"

echo "make-opening-clip: wrote $out ($(stat -c %s "$out") bytes)"
