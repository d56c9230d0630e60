#!/usr/bin/env bash
# Makes the demo's sounds in game/sounds/ (committed; run again only to change them). Needs sox and espeak-ng:
#   apt-get install sox espeak-ng
# music.wav: a 4-second loop at 48 kHz, a steady 375 Hz drone (1,500 whole cycles, so the loop has no seam;
#            bin 16 of a 1,024-bin spectrum) under a soft plucked pentatonic line.
# voice.wav: a spoken line at 22,050 Hz whose spectrum makes the start scene's cube grow while it speaks.
set -euo pipefail
cd "$(dirname "$0")/../game/sounds"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

sox -n -r 48000 -c 1 -b 16 "$work/drone.wav" synth 4 sine 375 vol 0.45
notes=(A4 C5 D5 E5 G5 E5 D5 C5)
parts=()
for i in "${!notes[@]}"; do
  sox -n -r 48000 -c 1 -b 16 "$work/note$i.wav" synth 0.5 pluck "${notes[$i]}" fade q 0.005 0.5 0.2 vol 0.25
  parts+=("$work/note$i.wav")
done
sox "${parts[@]}" "$work/melody.wav"
sox -m -v 1 "$work/drone.wav" -v 1 "$work/melody.wav" -b 16 music.wav

espeak-ng -v en -s 150 -w "$work/voice.wav" "Hello from Tovrell. Press M to switch the music off and on. Watch the cube while I speak."
sox "$work/voice.wav" -r 22050 -c 1 -b 16 voice.wav norm -3
# track_a.wav, track_b.wav: the music player's two tracks on the gallery Sound page, 4-second loops at 48 kHz of a
#            soft chord (whole cycles in 4 s) over a steady tone only that track sounds, 3,600 and 5,400 Hz (whole
#            cycles in each 1,600-frame block), so the mix shows each track's level through a fade.
sox -n -r 48000 -c 1 -b 16 "$work/pad_a.wav" synth 4 sine 220 sine 277.25 sine 329.5 remix 1-3 vol 0.3
sox -n -r 48000 -c 1 -b 16 "$work/tone_a.wav" synth 4 sine 3600 vol 0.1
sox -m -v 1 "$work/pad_a.wav" -v 1 "$work/tone_a.wav" -b 16 track_a.wav
sox -n -r 48000 -c 1 -b 16 "$work/pad_b.wav" synth 4 sine 196 sine 247 sine 293.75 remix 1-3 vol 0.3
sox -n -r 48000 -c 1 -b 16 "$work/tone_b.wav" synth 4 sine 5400 vol 0.1
sox -m -v 1 "$work/pad_b.wav" -v 1 "$work/tone_b.wav" -b 16 track_b.wav
# line.wav: the gallery Sound page's spoken line at 22,050 Hz, which the talking head and the 2D face mouth.
espeak-ng -v en -s 140 -w "$work/line.wav" "Ah, hello there! I am a talking head. Watch my mouth open wide as I say my line."
sox "$work/line.wav" -r 22050 -c 1 -b 16 line.wav norm -3
# click.wav: a 60 ms 1.5 kHz tick, the sound banks' UI click.
sox -n -r 48000 -c 1 -b 16 click.wav synth 0.06 sine 1500 fade q 0.002 0.06 0.05 vol 0.5
# crickets.wav: the start scene's ambience, a 2-second loop of a 4.5 kHz chirp trembling 8 times a second (whole
#               cycles of both, so the loop has no seam; 150 cycles in each 1,600-frame block of a 30 fps frame).
sox -n -r 48000 -c 1 -b 16 crickets.wav synth 2 sine 4500 tremolo 8 60 vol 0.35
# chime.wav: the gallery Sound page's chime from the audio update, 0.6 s of 2.85 kHz dying away.
sox -n -r 48000 -c 1 -b 16 chime.wav synth 0.6 sine 2850 fade q 0.005 0.6 0.55 vol 0.5
ls -l music.wav voice.wav track_a.wav track_b.wav line.wav click.wav crickets.wav chime.wav
