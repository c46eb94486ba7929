#!/usr/bin/env bash
# Makes the demo server's three education videos and their thumbnails from our own drawings, with
# captions in both languages and spoken narration (Cantonese, then English).
# Needs ffmpeg (built with librsvg) and espeak-ng; writes src/Lunora.Api/Admin/demo-videos/.
set -euo pipefail
cd "$(dirname "$0")/.."
. scripts/common.sh
ensure_packages ffmpeg espeak-ng fonts-noto-cjk || exit 1

out=src/Lunora.Api/Admin/demo-videos
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

W=640 H=360
FONT="Noto Sans CJK HK"

# slide NAME BACKGROUND "DRAWING (SVG elements)" "中文字幕" "English caption"
slide() {
  cat >"$work/$1.svg" <<SVG
<svg xmlns="http://www.w3.org/2000/svg" width="$W" height="$H" viewBox="0 0 $W $H">
  <rect width="$W" height="$H" fill="$2"/>
  <g transform="translate(0,0)">$3</g>
  <rect x="0" y="262" width="$W" height="98" fill="#1D3B36" opacity="0.92"/>
  <text x="320" y="302" font-family="$FONT" font-size="28" font-weight="bold" fill="#FFFFFF" text-anchor="middle">$4</text>
  <text x="320" y="338" font-family="$FONT" font-size="21" fill="#E6F2EE" text-anchor="middle">$5</text>
</svg>
SVG
}

# narrate NAME "粵語旁白" "English narration": one audio file, Cantonese then English.
narrate() {
  espeak-ng -v yue -s 150 -w "$work/$1.zh.wav" "$2"
  espeak-ng -v en-gb -s 150 -w "$work/$1.en.wav" "$3"
  ffmpeg -loglevel error -y -i "$work/$1.zh.wav" -i "$work/$1.en.wav" \
    -filter_complex "[0:a]apad=pad_dur=0.4[a0];[1:a]apad=pad_dur=0.6[a1];[a0][a1]concat=n=2:v=0:a=1,aresample=22050" \
    -ac 1 "$work/$1.wav"
}

# segment NAME: the slide held for as long as its narration lasts.
segment() {
  ffmpeg -loglevel error -y -i "$work/$1.svg" -frames:v 1 "$work/$1.png"
  ffmpeg -loglevel error -y -loop 1 -framerate 25 -i "$work/$1.png" -i "$work/$1.wav" -shortest \
    -c:v libx264 -preset veryslow -tune stillimage -crf 30 -pix_fmt yuv420p -r 25 \
    -c:a aac -b:a 32k -ar 22050 -ac 1 "$work/$1.mp4"
}

# video NAME SLIDE...: the segments joined, playable while it downloads; the first slide is the thumbnail.
video() {
  local name=$1; shift
  : >"$work/$name.list"
  for s in "$@"; do segment "$s"; echo "file '$work/$s.mp4'" >>"$work/$name.list"; done
  ffmpeg -loglevel error -y -f concat -safe 0 -i "$work/$name.list" -c copy -movflags +faststart "$out/$name.mp4"
  ffmpeg -loglevel error -y -i "$work/$1.png" -vf scale=320:180 "$out/$name.png"
  echo "$out/$name.mp4: $(stat -c %s "$out/$name.mp4") bytes"
}

# Our drawings: a metered-dose inhaler (blue canister in a grey boot) and a clear spacer tube.
INHALER='<rect x="150" y="60" width="44" height="110" rx="10" fill="#3B7DD8"/><rect x="138" y="150" width="68" height="70" rx="14" fill="#8A959E"/><rect x="196" y="180" width="40" height="34" rx="6" fill="#8A959E"/>'
SPACER='<rect x="236" y="168" width="250" height="58" rx="29" fill="#CFE8F3" stroke="#5A9BB8" stroke-width="4"/><rect x="486" y="182" width="40" height="30" rx="8" fill="#5A9BB8"/>'
FACE='<circle cx="575" cy="170" r="44" fill="#F6C89F"/><circle cx="562" cy="158" r="5" fill="#333"/><circle cx="590" cy="158" r="5" fill="#333"/><path d="M560 188 Q575 198 590 188" stroke="#333" stroke-width="4" fill="none"/>'
BREATH='<path d="M300 110 q20 -20 40 0 t40 0 t40 0" stroke="#5A9BB8" stroke-width="5" fill="none"/><path d="M300 135 q20 -20 40 0 t40 0 t40 0" stroke="#5A9BB8" stroke-width="5" fill="none"/>'
CUP='<path d="M280 120 L300 230 L360 230 L380 120 Z" fill="#CFE8F3" stroke="#5A9BB8" stroke-width="4"/><rect x="290" y="150" width="80" height="12" fill="#7CC4E0"/>'

slide in1 "#F4FAF7" "$INHALER$SPACER" "使用定量吸入器及儲霧器" "Using a metered-dose inhaler with a spacer"
narrate in1 "使用定量吸入器及儲霧器。" "Using a metered dose inhaler with a spacer."
slide in2 "#F4FAF7" "$INHALER$SPACER<text x=\"420\" y=\"110\" font-family=\"$FONT\" font-size=\"64\" fill=\"#3B7DD8\">↕</text>" "搖勻吸入器，接上儲霧器" "Shake the inhaler and fit it into the spacer"
narrate in2 "搖勻吸入器，然後接上儲霧器。" "Shake the inhaler, then fit it into the spacer."
slide in3 "#F4FAF7" "$INHALER$SPACER$FACE$BREATH" "含緊咬嘴，按一下，慢慢呼吸四次" "Seal your lips, press once, breathe slowly four times"
narrate in3 "先呼氣，含緊咬嘴，按一下，再慢慢呼吸四次。" "Breathe out, seal your lips, press once, and breathe slowly four times."
slide in4 "#F4FAF7" "$CUP" "用類固醇吸入器後要漱口" "Rinse your mouth after a steroid inhaler"
narrate in4 "用完類固醇吸入器，記得漱口。" "After a steroid inhaler, rinse your mouth."
video inhaler-spacer in1 in2 in3 in4

# The three zones: a traffic light, then one zone at a time.
LIGHT() { echo "<rect x=\"270\" y=\"18\" width=\"100\" height=\"236\" rx=\"22\" fill=\"#2F3B40\"/><circle cx=\"320\" cy=\"64\" r=\"30\" fill=\"$1\"/><circle cx=\"320\" cy=\"136\" r=\"30\" fill=\"$2\"/><circle cx=\"320\" cy=\"208\" r=\"30\" fill=\"$3\"/>"; }
slide z1 "#F7F7F2" "$(LIGHT '#E04848' '#F2C43A' '#3BB273')" "認識三個區域" "Knowing the three zones"
narrate z1 "認識哮喘行動計劃的三個區域。" "Know the three zones of your action plan."
slide z2 "#EAF6EF" "$(LIGHT '#55585A' '#55585A' '#3BB273')" "綠區：控制良好，繼續用預防藥" "Green: well controlled, keep taking your preventer"
narrate z2 "綠區，控制良好，繼續使用預防藥。" "Green means well controlled. Keep taking your preventer."
slide z3 "#FBF5E3" "$(LIGHT '#55585A' '#F2C43A' '#55585A')" "黃區：有病徵，用舒緩藥，跟從計劃" "Yellow: symptoms, use your reliever and follow your plan"
narrate z3 "黃區，出現病徵，使用舒緩藥，並跟從行動計劃。" "Yellow means symptoms. Use your reliever and follow your plan."
slide z4 "#FBEAEA" "$(LIGHT '#E04848' '#55585A' '#55585A')" "紅區：危險，用舒緩藥並立即求醫" "Red: danger, use your reliever and get help now"
narrate z4 "紅區，危險，使用舒緩藥，並立即求醫。" "Red means danger. Use your reliever and get help now."
video three-zones z1 z2 z3 z4

# Common triggers: smoke, dust and pets, cold air, and the air-quality index.
SMOKE='<rect x="280" y="150" width="90" height="20" rx="4" fill="#E8E2D6"/><rect x="370" y="150" width="18" height="20" fill="#E07A3F"/><path d="M300 140 q-20 -30 0 -60 t0 -60" stroke="#9AA3A8" stroke-width="8" fill="none"/>'
PET='<circle cx="320" cy="150" r="56" fill="#D9A066"/><path d="M272 112 L282 60 L306 100 Z" fill="#D9A066"/><path d="M368 112 L358 60 L334 100 Z" fill="#D9A066"/><circle cx="300" cy="140" r="7" fill="#333"/><circle cx="340" cy="140" r="7" fill="#333"/><circle cx="320" cy="162" r="8" fill="#6B3E26"/><circle cx="430" cy="90" r="4" fill="#8A7F72"/><circle cx="450" cy="120" r="3" fill="#8A7F72"/><circle cx="420" cy="140" r="3" fill="#8A7F72"/>'
SNOW='<g stroke="#5A9BB8" stroke-width="8" stroke-linecap="round"><line x1="320" y1="50" x2="320" y2="230"/><line x1="242" y1="95" x2="398" y2="185"/><line x1="242" y1="185" x2="398" y2="95"/></g>'
AQHI='<rect x="170" y="110" width="300" height="44" rx="22" fill="#DDE3E6"/><rect x="170" y="110" width="60" height="44" rx="22" fill="#3BB273"/><rect x="230" y="110" width="60" height="44" fill="#F2C43A"/><rect x="290" y="110" width="60" height="44" fill="#E07A3F"/><rect x="350" y="110" width="60" height="44" fill="#E04848"/><rect x="410" y="110" width="60" height="44" rx="22" fill="#6B3E8A"/><path d="M320 70 L305 100 L335 100 Z" fill="#1D3B36"/>'
slide t1 "#F6F4FA" "$SMOKE" "常見誘發因素：煙霧及空氣污染" "Common triggers: smoke and air pollution"
narrate t1 "常見誘發因素：煙霧及空氣污染。" "Common triggers: smoke and air pollution."
slide t2 "#F6F4FA" "$PET" "塵蟎及寵物毛髮" "Dust mites and pet hair"
narrate t2 "塵蟎及寵物毛髮。" "Dust mites and pet hair."
slide t3 "#F6F4FA" "$SNOW" "感冒及冷空氣" "Colds and cold air"
narrate t3 "感冒及冷空氣。" "Colds and cold air."
slide t4 "#F6F4FA" "$AQHI" "出門前留意空氣質素健康指數" "Check the air quality index before going out"
narrate t4 "出門前，留意空氣質素健康指數。" "Before going out, check the air quality health index."
video common-triggers t1 t2 t3 t4
