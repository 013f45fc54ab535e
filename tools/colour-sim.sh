#!/bin/sh
# Shows a PNG as players with each kind of colour blindness see it (Machado et al. 2009, full
# severity, applied in linear RGB): writes IN-deuteranopia.png, IN-protanopia.png,
# IN-tritanopia.png and IN-sim.png (the original and the three side by side). Needs ImageMagick.
set -e
in=$1
[ -f "$in" ] || { echo "usage: $0 picture.png" >&2; exit 2; }
base=${in%.png}
sim() {
  convert "$in" -colorspace RGB -color-matrix "$2" -colorspace sRGB "$base-$1.png"
}
sim deuteranopia "0.367322 0.860646 -0.227968  0.280085 0.672501 0.047413  -0.011820 0.042940 0.968881"
sim protanopia "0.152286 1.052583 -0.204868  0.114503 0.786281 0.099216  -0.003882 -0.048116 1.051998"
sim tritanopia "1.255528 -0.076749 -0.178779  -0.078411 0.930809 0.147602  0.004733 0.691367 0.303900"
convert "$in" "$base-deuteranopia.png" "$base-protanopia.png" "$base-tritanopia.png" +append "$base-sim.png"
echo "$base-sim.png"
