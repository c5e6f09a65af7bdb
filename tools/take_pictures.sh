#!/usr/bin/env bash
# Takes again every picture in docs/ that shows the game's world, as the README shows them.
# Run from the repository root after `dotnet build -c Release` (Xvfb needed):
#   tools/take_pictures.sh [OUT_DIR]          (default: docs)
#   ONLY='door|edge' tools/take_pictures.sh   takes only the pictures whose names match
# Every run has a scratch data folder of its own and a fixed seed, so the same build takes the
# same pictures. The closer views and the rocket level are made from a scratch copy of
# content/ with a few edits (below); the game's own content is never changed.
set -euo pipefail
out=${1:-docs}
exe=src/Desktop/bin/Release/net10.0/Gunwright.Desktop
[ -x "$exe" ] || { echo "build first: dotnet build -c Release" >&2; exit 1; }
command -v xvfb-run >/dev/null || { echo "Xvfb is missing: apt-get install -y xvfb xauth libgl1-mesa-dri" >&2; exit 1; }
mkdir -p "$out"
scratch=$(mktemp -d -t gunwright-pictures-XXXX)
trap 'rm -rf "$scratch"' EXIT

# shot NAME WIDTH HEIGHT [game options...]: one picture, OUT_DIR/NAME.png.
shot() {
  local name=$1 width=$2 height=$3
  shift 3
  [[ -z ${ONLY:-} || $name =~ ^(${ONLY})$ ]] || return 0
  local data
  data=$(mktemp -d -p "$scratch")
  if ! timeout 300 xvfb-run -a -s "-screen 0 2000x1400x24" "$exe" --data-dir "$data" --seed 1 \
      --width "$width" --height "$height" "$@" --screenshot "$out/$name.png" >"$scratch/$name.log" 2>&1; then
    echo "$name: the game failed" >&2
    cat "$scratch/$name.log" >&2
    exit 1
  fi
  echo "$out/$name.png"
}

# variant NAME CLOSER [EDIT...]: a copy of content/ in the scratch folder, its camera's offsets
# scaled by CLOSER (1 keeps the game's framing), with each EDIT a python statement run on
# `files`, a dict of the copy's text files by path under content/; prints the copy's folder.
variant() {
  local dir="$scratch/content_$1"
  rm -rf "$dir"
  cp -r content "$dir"
  python3 - "$dir" "${@:2}" <<'PY'
import pathlib, re, sys
root, closer, edits = pathlib.Path(sys.argv[1]), float(sys.argv[2]), sys.argv[3:]
files = {str(p.relative_to(root)): p.read_text() for p in root.rglob("*.json")}
def scaled(m):
    return m.group(1) + "[" + ", ".join("%g" % (float(v) * closer) for v in m.group(2).split(",")) + "]"
keys = "startPosition|targetPosition|wideStartPosition|wideTargetPosition|currentOffset|offsetSmooth"
files["scenes/main.json"], n = re.subn(r'("(?:%s)": )\[([^\]]*)\]' % keys, scaled, files["scenes/main.json"])
assert n == 6, f"the camera has {n} offsets where 6 were expected: update take_pictures.sh"
def replace(path, old, new):
    assert old in files[path], f"{path} no longer has {old!r}: update take_pictures.sh"
    files[path] = files[path].replace(old, new)
for edit in edits:
    exec(edit)
for path, text in files.items():
    (root / path).write_text(text)
PY
  echo "$dir"
}

# The window shapes players use: level 1 waiting for its start, a wave of level 2 with a
# part collected, and the pause menu over the waiting level.
for shape in 1280x720 1920x1080 1366x768 720x1280; do
  w=${shape%x*} h=${shape#*x}
  shot "waiting_$shape" "$w" "$h" --frames 240
  shot "wave_$shape" "$w" "$h" --level 2 --autoplay --frames 1200
  shot "pause_$shape" "$w" "$h" --open pause --frames 240
done

# The four enemy kinds beside the player: level 1's one wave made one of each, coming close
# together, seen closer; the character stands and shoots.
kinds=$(variant kinds 0.7 'replace("levels/level_01.json", """"delayActiveNewTypeBots": 4,""", """"delayActiveNewTypeBots": 0.5,""")' 'replace("levels/level_01.json",
  """{ "template": "enemy_grunt", "count": 8, "batch": 2, "pause": 1.5 },
        { "template": "enemy_runner", "count": 8, "batch": 4, "pause": 2.5 }""",
  """{ "template": "enemy_grunt", "count": 1 }, { "template": "enemy_charger", "count": 1 },
        { "template": "enemy_runner", "count": 1 }, { "template": "enemy_brute", "count": 1 }""")')
shot enemies 1280 720 --content "$kinds" --autoplay=idle --frames 500

# Fights as the game frames them: level 3's halls, level 10's big wave with the frame-time panel.
shot fight_level3 1280 720 --level 3 --autoplay --frames 1500
shot wave_level10 1280 720 --level 10 --autoplay --open overlay --frames 2500
shot overlay 1280 720 --level 10 --autoplay --open overlay --frames 1200

# A door on level 3 with enemies coming through it, seen closer.
near=$(variant near 0.7)
shot door 1280 720 --content "$near" --level 3 --autoplay --frames 1300

# A rocket's explosion: level 1 handing out the rocket launcher only.
rockets=$(variant rockets 1 'for gun in ("Ak", "Shot", "Pistol"):
    replace("levels/level_01.json", """{ "pickup": "%s" }""" % gun, """{ "pickup": "Rpg" }""")')
shot explosion 1280 720 --content "$rockets" --autoplay --frames 684

# Near a level's edge, from the game's own camera.
shot edge 1280 720 --level 3 --autoplay --frames 1800
